using Morva.Engine;
using Morva.Host.Core;

namespace Morva.Host.UI;

/// <summary>Tags a widget with the tutorial guide id the scripts look for. Main thread.</summary>
public sealed class BindGuideObject : Behaviour
{
    public const string UndefinedIdText = "未定义引导ID";

    /// <summary>The guide id; 0 means undefined.</summary>
    public int guideId;

    public int GetGuideId() => guideId;

    protected override void Start()
    {
        if (guideId == 0) GameDebug.LogError(UndefinedIdText);
    }
}
