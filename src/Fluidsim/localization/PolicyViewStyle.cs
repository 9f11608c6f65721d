using Engine;
using Engine.UI;

namespace PolicyPopup;

public enum PolicyViewOrientation
{
    Landscape = 0,
    Portrait = 1,
}

public enum PolicyTypeStyleEnum
{
    Dark = 0,
    Light = 1,
}

/// <summary>
/// The look of the policy window: its picture, the colours of its texts and the OK button's
/// picture. A picture is a sprite (none draws the colour alone) tinted by its colour.
/// </summary>
[Serializable]
public class PolicyViewStyle
{
    public PolicyTypeStyleEnum styleType;

    public Sprite? windowSprite;
    public Color windowColor = new(0f, 0f, 0f, 0.62f);

    public Color headerTextColor = Color.White;
    public Color mainTextColor = Color.White;
    public Color linkColor = new(0f, 0.6f, 1f, 1f);

    public Sprite? okButtonSprite;
    public Color okButtonColor = new(0f, 0.6f, 1f, 1f);
    public Color okTextColor = Color.White;
}
