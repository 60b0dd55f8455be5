using Chopline.Engine;

namespace Chopline.Game;

/// <summary>One knife slot of the knife store: the knife's picture or a question mark, and the border of the knife in use.</summary>
public sealed class KnifeBuyButton : Component
{
    public SceneObject? knifeImage;

    /// <summary>The knife's store picture, also shown large when the knife is revealed.</summary>
    public Sprite? knifeSprite;
    public SceneObject? questionMarkImage;
    public SceneObject? blueBorder;

    public void OpenKnifeImage()
    {
        knifeImage!.SetActive(true);
        questionMarkImage!.SetActive(false);
    }

    public void OpenQuestionMarkImage()
    {
        knifeImage!.SetActive(false);
        questionMarkImage!.SetActive(true);
    }

    public void OpenBlueBorder() => blueBorder!.SetActive(true);

    public void CloseBlueBorder() => blueBorder!.SetActive(false);
}
