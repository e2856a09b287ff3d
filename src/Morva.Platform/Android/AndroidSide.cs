using Morva.Engine;

namespace Morva.Android;

/// <summary>
/// The app's Android side, in process: the classes the host opens by name. The desktop classes are
/// there from the start; tests may add or replace one. Main thread.
/// </summary>
public static class AndroidSide
{
    public const string DeviceUtilsClass = "com.quantelo.game.morva3.android.commons.DeviceUtils";
    public const string AssetsUtilsClass = "com.quantelo.game.morva3.android.commons.AssetsUtils";
    public const string EditTextStyleClass = "com.quantelo.game.morva3.VexilEditTextStyle";
    public const string PlayerActivityClass = "com.quantelo.game.morva3.VexilPlayerActivity";
    public const string PhotoReaderClass = "com.quantelo.game.morva3.mobilephotoreader.PhotoReaderMain";

    /// <summary>The scene object every answer of the Android side is sent to.</summary>
    public const string MessageTarget = "PlatformAPI";

    private static readonly Dictionary<string, JavaClass> Classes = new(StringComparer.Ordinal);

    static AndroidSide()
    {
        Reset();
        RunState.Join(Reset);
    }

    /// <summary>The class of that name; raises as the real bridge does when there is none.</summary>
    public static JavaClass Open(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (Classes)
        {
            if (Classes.TryGetValue(className, out var c)) return c;
        }
        throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
    }

    /// <summary>Adds a class or replaces the one of the same name.</summary>
    public static void Register(JavaClass type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Classes) Classes[type.Name] = type;
    }

    public static void Unregister(string className)
    {
        lock (Classes) Classes.Remove(className);
    }

    /// <summary>Back to the desktop classes alone.</summary>
    public static void Reset()
    {
        lock (Classes)
        {
            Classes.Clear();
            foreach (var c in new JavaClass[] { new DeviceUtils(), new AssetsUtils(), new VexilEditTextStyle(), new VexilPlayerActivity(), new PhotoReaderMain() })
                Classes[c.Name] = c;
        }
    }
}
