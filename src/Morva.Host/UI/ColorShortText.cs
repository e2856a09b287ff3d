/*
 * Builds a look-up from one-letter keys to the authored colours when the component starts, and
 * offers the component through a static reference until it is destroyed.
 */
using Morva.Engine;

namespace Morva.Host.UI;

/// <summary>Colours by letter ("A" for the first authored colour, "B" for the next, …). Main thread.</summary>
public sealed class ColorShortText : Behaviour
{
    public static ColorShortText? Instance { get; private set; }

    public Color[] colorArray = new Color[26];
    [NonSerialized] public readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    protected override void Start()
    {
        Instance = this;
        for (int i = 0; i < colorArray.Length; i++)
        {
            var c = colorArray[i];
            // An entry with all four channels at zero counts as unset and gets no key. Later
            // letters keep their place: index 2 is still "C" when index 1 is skipped.
            if (c.r == 0f && c.g == 0f && c.b == 0f && c.a == 0f) continue;
            colors[((char)('A' + i)).ToString()] = c;
        }
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference, so destroying an older instance leaves a
        // newer one in place.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
