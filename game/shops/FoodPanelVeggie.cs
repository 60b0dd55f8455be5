using System.Globalization;
using Chopline.Engine;

namespace Chopline.Game;

/// <summary>One food of the food store, in one of three looks: owned, in progress with its level bar, or a question mark.</summary>
public sealed class FoodPanelVeggie : Component
{
    /// <summary>Width of the level bar per level passed; ten levels open the food.</summary>
    public const float BarWidthPerLevel = 20f;

    public Sprite? foodSprite;
    public UIImage? ownedImage;
    public SceneObject? levelBarObject;
    public UIImage? readyToBuyImage;
    public UIImage? fillBarImage;
    public UIText? levelText;
    public SceneObject? questionMark;

    protected override void OnCreate()
    {
        ownedImage!.sprite = foodSprite;
        readyToBuyImage!.sprite = foodSprite;
    }

    public void OpenOwnedObject()
    {
        ownedImage!.SceneObject.SetActive(true);
        levelBarObject!.SetActive(false);
        questionMark!.SetActive(false);
    }

    public void OpenLevelBarObject(int rate)
    {
        fillBarImage!.Rect.Width = rate * BarWidthPerLevel;
        levelText!.text = rate.ToString(CultureInfo.InvariantCulture) + "/" + 10;
        ownedImage!.SceneObject.SetActive(false);
        levelBarObject!.SetActive(true);
        questionMark!.SetActive(false);
    }

    public void OpenQuestionMarkObject()
    {
        ownedImage!.SceneObject.SetActive(false);
        levelBarObject!.SetActive(false);
        questionMark!.SetActive(true);
    }
}
