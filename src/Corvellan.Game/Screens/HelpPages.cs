using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The pages that explain how to play, turned by the right and left buttons. A turn past either end
/// plays the reject sound and keeps the page; a turn shows the next page with the cheep sound. Every
/// page is shown in the first page's size, cut from its bottom-left corner.
/// </summary>
public sealed class HelpGame : Component
{
    public UiImage? mainImage;
    public Texture[] HelpScreenTexture2D = [];
    public Sounder? sounder;
    public float pageWidth, pageHeight;
    public int lastPageIndex;
    public int pageIndex;

    public override void OnCreate() => sounder = FindComponent<Sounder>();

    public override void OnFirstTick()
    {
        lastPageIndex = HelpScreenTexture2D.Length - 1;
        if (HelpScreenTexture2D.Length == 0) return;
        pageWidth = HelpScreenTexture2D[0].Width;
        pageHeight = HelpScreenTexture2D[0].Height;
    }

    public void right()
    {
        if (pageIndex < 0 || pageIndex >= lastPageIndex)
        {
            sounder?.PlayRejectSound();
            return;
        }
        pageIndex++;
        ShowPage();
    }

    public void left()
    {
        if (pageIndex <= 0 || pageIndex > lastPageIndex)
        {
            sounder?.PlayRejectSound();
            return;
        }
        pageIndex--;
        ShowPage();
    }

    private void ShowPage()
    {
        if (mainImage is not null) mainImage.Sprite = HelpPageSprite.Of(HelpScreenTexture2D[pageIndex], pageWidth, pageHeight);
        sounder?.PlayCheepSound();
    }
}

/// <summary>
/// The three pages that explain golden beans, turned by the right and left buttons; a turn past either
/// end does nothing, and no turn makes a sound.
/// </summary>
public sealed class HelpRegister : Component
{
    public UiImage? mainImage;
    public Texture? HelpRegister01, HelpRegister02, HelpRegister03;
    /// <summary>A clip the screen carries; its page turns are silent.</summary>
    public AudioClip? CheepClick;
    public Texture?[] registerPages = [];
    public int pageIndex;
    public int lastPageIndex;
    private AudioSource? audioSource;

    public HelpRegister() => lastPageIndex = 2;

    public override void OnFirstTick()
    {
        registerPages = [HelpRegister01, HelpRegister02, HelpRegister03];
        audioSource = GetComponent<AudioSource>();
    }

    public void right()
    {
        if (pageIndex < 0 || pageIndex >= lastPageIndex) return;
        pageIndex++;
        ShowPage();
    }

    public void left()
    {
        if (pageIndex <= 0 || pageIndex > lastPageIndex) return;
        pageIndex--;
        ShowPage();
    }

    private void ShowPage()
    {
        var page = registerPages[pageIndex];
        if (mainImage is null || page is null) return;
        mainImage.Sprite = HelpPageSprite.Of(page, HelpRegister01?.Width ?? page.Width, HelpRegister01?.Height ?? page.Height);
    }
}

/// <summary>The picture of a help page in the first page's size.</summary>
public static class HelpPageSprite
{
    /// <summary>
    /// The region of <paramref name="width"/> x <paramref name="height"/> pixels at the page's bottom-left
    /// corner (sprite regions count from the top-left, so it starts where the page is taller than that).
    /// </summary>
    public static Sprite Of(Texture page, float width, float height) =>
        new(page, new Rect(0, page.Height - height, width, height));
}
