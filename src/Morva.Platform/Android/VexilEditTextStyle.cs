namespace Morva.Android;

/// <summary>The style object of the text-entry dialog: placement, text size and colour, alignment, limits, kinds.</summary>
public sealed class VexilEditTextStyle : JavaClass
{
    public static readonly string[] Fields =
    {
        "left", "top", "width", "height", "textSize", "textColorA", "textColorR", "textColorG", "textColorB",
        "alignment", "maxLength", "inputMode", "inputFlag", "inputReturn",
    };

    public VexilEditTextStyle() : base(AndroidSide.EditTextStyleClass) { }

    public override bool CanConstruct => true;

    public override JavaInstance Construct(object?[] args) => new(this, Fields);
}
