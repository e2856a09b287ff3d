namespace Morva.Android;

/// <summary>What the Java bridge raises: a class that cannot be opened, a missing method, or an error inside the call.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }

    public AndroidJavaException(string message, Exception inner) : base(message, inner) { }
}
