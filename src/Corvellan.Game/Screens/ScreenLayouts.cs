using System.Globalization;
using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>Places the welcome screen's pictures by the screen's ratio, on its first tick; the banner spans the bottom in every band.</summary>
public sealed class Layout_Welcome : Component
{
    public SceneObject? info;
    public SceneObject? help;
    public SceneObject? mainImage;
    public SceneObject? loginBtn;
    public SceneObject? AdBanner;
    public float screenWidth;
    public float screenHeight;
    public float screenRatio;

    private ImageRect? _info, _help, _mainImage, _loginBtn, _adBanner;

    /// <summary>Per band: info, help, mainImage, loginBtn.</summary>
    public static readonly IReadOnlyList<RatioBand<(Placement Info, Placement Help, Placement Main, Placement Login)>> Bands =
    [
        new(1.9f, "長闊比：大於1.9", (new(0.35f, 0, 1), new(0.35f, 1, 1), new(1, 0.5f, 0.92f), new(0.4f, 0.87f, 0.38f))),
        new(1.7f, "長闊比：1.77, 1.78", (new(0.35f, 0, 1), new(0.35f, 1, 1), new(0.9f, 0.5f, 0.95f), new(0.4f, 0.85f, 0.4f))),
        new(1.65f, "長闊比：1.67, 1.68", (new(0.32f, 0, 1), new(0.32f, 1, 1), new(0.82f, 0.5f, 0.95f), new(0.38f, 0.85f, 0.4f))),
        new(1.6f, "長闊比：1.6, 1.64", (new(0.32f, 0, 1), new(0.32f, 1, 1), new(0.82f, 0.5f, 0.95f), new(0.34f, 0.86f, 0.4f))),
        new(1.5f, "長闊比：1.5", (new(0.32f, 0, 1), new(0.32f, 1, 1), new(0.8f, 0.5f, 0.95f), new(0.3f, 0.82f, 0.38f))),
    ];

    /// <summary>The promotional banner: the screen's width, centred at the bottom, in every band.</summary>
    public static readonly Placement Banner = new(1, 0.5f, 0);

    public Layout_Welcome() => (screenWidth, screenHeight) = RatioBands.ScreenNow();

    public override void OnCreate()
    {
        screenRatio = screenHeight / screenWidth;
        _info = info?.GetComponent<ImageRect>();
        _help = help?.GetComponent<ImageRect>();
        _mainImage = mainImage?.GetComponent<ImageRect>();
        _loginBtn = loginBtn?.GetComponent<ImageRect>();
        _adBanner = AdBanner?.GetComponent<ImageRect>();
    }

    public override void OnFirstTick()
    {
        if (RatioBands.Choose(Bands, screenRatio) is { } band)
        {
            band.Values.Info.WriteTo(_info);
            band.Values.Help.WriteTo(_help);
            band.Values.Main.WriteTo(_mainImage);
            band.Values.Login.WriteTo(_loginBtn);
            Log.Info(band.Log);
        }
        _info?.ChangeImageRectTrans();
        _help?.ChangeImageRectTrans();
        _mainImage?.ChangeImageRectTrans();
        _loginBtn?.ChangeImageRectTrans();
        Banner.WriteTo(_adBanner);
        _adBanner?.ChangeImageRectTrans();
    }
}

/// <summary>The download screen: the maker's logo at the bottom and the message above the middle.</summary>
public sealed class Layout_Download : Component
{
    public SceneObject? zt_logo;
    public UiText? messageText;
    public float screenWidth;
    public float screenHeight;

    private ImageRect? _logo;

    /// <summary>The logo's place on the download and failed-to-start screens.</summary>
    public static readonly Placement Logo = new(0.7f, 0.5f, 0.03f);

    public Layout_Download() => (screenWidth, screenHeight) = RatioBands.ScreenNow();

    public override void OnCreate() => _logo = zt_logo?.GetComponent<ImageRect>();

    public override void OnFirstTick()
    {
        Logo.WriteTo(_logo);
        _logo?.ChangeImageRectTrans();
        ScreenLayout.PlaceText(messageText, screenWidth, 0.5f * screenWidth, 0.65f * screenHeight, Transform);
    }
}

/// <summary>The failed-to-start screen: the logo, the reason above the middle, the button below it.</summary>
public sealed class Layout_FailedToStart : Component
{
    public SceneObject? zt_logo;
    public SceneObject? Button;
    public UiText? FailedText;
    public UiText? BtnText;
    public float screenWidth;
    public float screenHeight;

    private ImageRect? _logo;

    public Layout_FailedToStart() => (screenWidth, screenHeight) = RatioBands.ScreenNow();

    public override void OnCreate()
    {
        _logo = zt_logo?.GetComponent<ImageRect>();
        var ratio = screenHeight / screenWidth;
        Log.Info(screenHeight.ToString(CultureInfo.InvariantCulture) + "/" + screenWidth.ToString(CultureInfo.InvariantCulture)
                 + "=" + ratio.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnFirstTick()
    {
        float w = screenWidth, h = screenHeight;
        Layout_Download.Logo.WriteTo(_logo);
        _logo?.ChangeImageRectTrans();
        ScreenLayout.PlaceText(FailedText, w, 0.5f * w, 0.65f * h, Transform);
        if (BtnText is not null) BtnText.FontSize = (int)(0.05f * w);
        if (Button?.GetComponent<UiRect>() is { } rect)
        {
            rect.Size = new Vector2(0.5f * w, 0.1f * w);
            rect.Position = new Vector2(0.5f * w, 0.4f * h);
            rect.Depth = ScreenLayout.DepthOf(Transform, rect.Depth);
            // The button's label sits on the button.
            if (BtnText?.GetComponent<UiRect>() is { } label && label != rect)
            {
                label.Size = rect.Size;
                label.Pivot = rect.Pivot;
                label.Position = rect.Position;
            }
        }
    }
}

internal static class ScreenLayout
{
    /// <summary>A text's font size to 0.05 W, truncated, and its pivot to (x, y); the layout's own depth kept.</summary>
    public static void PlaceText(UiText? text, float w, float x, float y, Transform layout)
    {
        if (text is null) return;
        text.FontSize = (int)(0.05f * w);
        if (text.GetComponent<UiRect>() is { } rect)
        {
            rect.Position = new Vector2(x, y);
            rect.Depth = DepthOf(layout, rect.Depth);
        }
    }

    /// <summary>The depth the layout's object has (its rectangle's, when it has one).</summary>
    public static float DepthOf(Transform layout, float otherwise) =>
        layout.Owner.GetComponent<UiRect>()?.Depth ?? otherwise;
}
