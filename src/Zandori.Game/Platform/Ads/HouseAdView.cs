/*
 * Draws house ads as a node tree that Build creates once, hidden, and that later calls only show,
 * fill and hide. Play starts a video and stores its callback; Update then advances the clock each
 * tick and either redraws the frame and countdown or ends the video. Running out of time and
 * pressing the close button both go through End, which hides the video and reports the result. The
 * banner has its own ad and clock, so it keeps turning while a video plays. A null playing or
 * bannerAd means that part is idle.
 */
using System.Globalization;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Platform.Ads;

/// <summary>
/// Plays house ads in the game's window: a full-screen video of fixed length (frames of a promo, a pulsing icon, a
/// progress bar with the seconds left, a close or skip button) and a banner strip at the bottom centre that turns
/// its frames. Main thread only; the clock is the engine's.
/// </summary>
public sealed class HouseAdView : Behaviour
{
    /// <summary>Seconds before a plain video can be skipped.</summary>
    public const float SKIP_AFTER = 3;

    /// <summary>
    /// These node fields stay null until BuildVideo and BuildBanner assign them, so a view has to
    /// come from Build before anything else is called on it.
    /// </summary>
    private Node video = null!;
    private Image glow = null!;
    private RawImage icon = null!;
    private Text iconLetter = null!;
    private Text headline = null!;
    private Text body = null!;
    private Text tag = null!;
    private Text remaining = null!;
    private Slider progress = null!;
    private Button closeButton = null!;
    private Text closeCaption = null!;
    private Node banner = null!;
    private RawImage bannerIcon = null!;
    private Text bannerLetter = null!;
    private Text bannerHeadline = null!;
    private Text bannerBody = null!;
    private Func<string, Engine.Media.Texture?> icons = _ => null;

    /// <summary>
    /// Non-null exactly while a video runs; Update, Refresh and OnClose all test it before acting.
    /// </summary>
    private HouseAdCreative? playing;
    private Action<AdShowResult>? finished;
    private float elapsed;
    private HouseAdCreative? bannerAd;
    /// <summary>
    /// Seconds since ShowBanner. It is not reset at the end of a round; the modulo in Update wraps
    /// the frame index instead.
    /// </summary>
    private float bannerElapsed;

    /// <summary>Whether a video is on screen.</summary>
    public bool IsPlaying => playing is not null;

    /// <summary>Seconds played of the video on screen.</summary>
    public float Elapsed => elapsed;

    /// <summary>The close (or skip) button of the video.</summary>
    public Button CloseButton => closeButton;

    /// <summary>The banner strip's node.</summary>
    public Node Banner => banner;

    /// <summary>Builds the view's nodes under <paramref name="parent"/>.</summary>
    public static HouseAdView Build(Node parent, Func<string, Engine.Media.Texture?> icons)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Fill(parent, "HouseAds");
        root.AddComponent<HouseAdView>();
        var view = root.GetComponent<HouseAdView>()!;
        view.icons = icons;
        view.BuildVideo(root);
        view.BuildBanner(root);
        return view;
    }

    /// <summary>Plays <paramref name="ad"/>; <paramref name="onEnd"/> is told how it ended.</summary>
    public void Play(HouseAdCreative ad, Action<AdShowResult> onEnd)
    {
        // State is set before drawing because ShowFrame and Refresh both read playing, and Refresh
        // needs elapsed back at 0 for a full countdown.
        playing = ad;
        finished = onEnd;
        elapsed = 0;
        tag.Content = ad.Placement == "rewardedVideo" ? "Anuncio · mira hasta el final y gana $500" : "Anuncio";
        video.SetActive(true);
        ShowFrame(0);
        Refresh();
    }

    /// <summary>Shows <paramref name="ad"/> in the banner strip.</summary>
    public void ShowBanner(HouseAdCreative ad)
    {
        bannerAd = ad;
        bannerElapsed = 0;
        ShowBannerFrame(0);
        banner.SetActive(true);
    }

    /// <summary>Hides the banner strip.</summary>
    public void HideBanner()
    {
        // Clearing the ad stops Update from turning frames on the hidden strip.
        bannerAd = null;
        banner.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var dt = Scene.Clock.DeltaTime;
        if (bannerAd is { } b)
        {
            bannerElapsed += dt;
            // For a banner, Seconds is the time per frame, not the total, with at least 1 to avoid
            // dividing by zero. With 5 seconds and 3 frames, 12 s gives frame 2 and 16 s gives 3 %
            // 3 = 0. Frames must not be empty, or the modulo throws; HouseAdsProvider rejects such
            // ads when fetching.
            ShowBannerFrame((int)(bannerElapsed / Math.Max(1, b.Seconds)) % b.Frames.Count);
        }

        if (playing is not { } ad)
        {
            return;
        }

        elapsed += dt;
        if (elapsed >= ad.Seconds)
        {
            // Returns straight after, since End has cleared playing and ShowFrame would
            // dereference null.
            End(AdShowResult.Finished);
            return;
        }

        // For a video, Seconds is the whole length, shared equally by the frames: 7 s into 15 s
        // with 3 frames is 1.4, so frame 1.
        ShowFrame((int)(elapsed / ad.Seconds * ad.Frames.Count));
        // The alpha swings between 10 and 70, which stays within a byte, about once every 2.1
        // seconds.
        glow.Color = new Color(0xE8, 0xB3, 0x3C, (byte)(40 + (30 * MathF.Sin(elapsed * 3))));
        Refresh();
    }

    private void Refresh()
    {
        if (playing is not { } ad)
        {
            return;
        }

        // Moves the bar without raising the slider's change event.
        progress.SetValueWithoutNotify(Math.Clamp(elapsed / ad.Seconds, 0, 1));
        var rewarded = ad.Placement == "rewardedVideo";
        // Rounded up, so a 15 s video shows 15 at the start and 1 during its last second; Update
        // ends it before 0 could appear.
        var left = (int)Math.Ceiling(ad.Seconds - elapsed);
        remaining.Content = rewarded
            ? "Faltan " + left.ToString(CultureInfo.InvariantCulture) + " s para tu recompensa"
            : "Faltan " + left.ToString(CultureInfo.InvariantCulture) + " s";
        // A rewarded video can be closed from the start, but that reports Skipped rather than
        // Finished. Others wait for SKIP_AFTER, with the caption counting 3, 2, 1.
        var canSkip = rewarded || elapsed >= SKIP_AFTER;
        closeButton.Interactable = canSkip;
        closeCaption.Content = rewarded ? "Cerrar" : canSkip ? "Saltar ›" : "Saltar en " + Math.Ceiling(SKIP_AFTER - elapsed).ToString(CultureInfo.InvariantCulture);
    }

    private void OnClose()
    {
        if (playing is not null)
        {
            End(AdShowResult.Skipped);
        }
    }

    private void End(AdShowResult result)
    {
        // The callback is copied and the state cleared before the call, so a callback that starts
        // another video does not have its new state wiped here.
        var report = finished;
        playing = null;
        finished = null;
        video.SetActive(false);
        report?.Invoke(result);
    }

    private void ShowFrame(int index)
    {
        // The clamp keeps rounding near the end from passing the last frame. It needs at least one
        // frame, as Math.Clamp throws when the maximum is below the minimum.
        var frame = playing!.Frames[Math.Clamp(index, 0, playing.Frames.Count - 1)];
        headline.Content = frame.Headline;
        body.Content = frame.Body;
        SetIcon(icon, iconLetter, frame);
    }

    private void ShowBannerFrame(int index)
    {
        var frame = bannerAd!.Frames[Math.Clamp(index, 0, bannerAd.Frames.Count - 1)];
        bannerHeadline.Content = frame.Headline;
        bannerBody.Content = frame.Body;
        SetIcon(bannerIcon, bannerLetter, frame);
    }

    private void SetIcon(RawImage image, Text letter, HouseAdCreative.Frame frame)
    {
        var texture = icons(frame.Icon);
        image.Texture = texture;
        image.Node.SetActive(texture is not null);
        letter.Content = frame.Headline.TrimStart('¡', '¿').Length > 0 ? frame.Headline.TrimStart('¡', '¿')[..1] : "Z";
        letter.Node.SetActive(texture is null);
    }

    private void BuildVideo(Node root)
    {
        video = Fill(root, "Video");
        Blocker(video, "Shade", Theme.DarkRed);
        // Update overwrites this colour on every tick of a video, so a change of tint has to be
        // made there too.
        glow = Panel(Box(video, "Glow", -200, 200, 1480, 1480), new Color(0xE8, 0xB3, 0x3C, 40), 740);
        glow.RaycastTarget = false;

        var tagBox = Box(video, "Tag", 40, 60, 760, 70);
        Panel(tagBox, new Color(0, 0, 0, 90), 35);
        tag = Label(Fill(tagBox, "Text", 24, 0, 24, 0), "Anuncio", 30, Theme.PaleGold, FontStyle.Bold, Alignment.MiddleLeft);
        tag.SingleLine = true;
        closeButton = PillButton(video, "CloseButton", "Cerrar", Theme.Cream, Theme.DeepRed, 820, 50, 220, 90, 36);
        // Looked up by node name: the button's caption node must stay called "Label", or this
        // fails while building.
        closeCaption = closeButton.Node.FindDescendant("Label")!.GetComponent<Text>()!;
        closeButton.Clicked += OnClose;

        var card = Box(video, "Card", 90, 300, 900, 1120);
        Shadow(card, 60, 16);
        Panel(card, Theme.Cream, 60, Theme.Gold, 10);
        Panel(Box(card, "Ribbon", 0, 0, 900, 110), Theme.DeepRed, 60);
        // Covers the lower 50 units of the ribbon with a square-cornered panel, so only its top
        // corners look rounded.
        Panel(Box(card, "RibbonBottom", 0, 60, 900, 50), Theme.DeepRed);
        Label(Box(card, "Brand", 0, 0, 900, 110), "ZANDORI · Lotería Mexicana", 40, Theme.Gold, FontStyle.Bold);

        var iconNode = Box(card, "Icon", 270, 170, 360, 360);
        Panel(iconNode, Theme.Teal, 180, Theme.Gold, 8);
        icon = Fill(iconNode, "Picture", 50, 50, 50, 50).AddComponent<RawImage>();
        icon.RaycastTarget = false;
        iconLetter = Label(Fill(iconNode, "Letter"), "Z", 180, Theme.Cream, FontStyle.Bold);
        headline = Label(Box(card, "Headline", 40, 590, 820, 120), string.Empty, 76, Theme.DeepRed, FontStyle.Bold);
        headline.SingleLine = true;
        body = Label(Box(card, "Body", 60, 720, 780, 240), string.Empty, 46, Theme.Ink);
        body.Wrap = true;
        Label(Box(card, "Cta", 0, 990, 900, 80), "Toca «Cerrar» cuando quieras volver", 30, Theme.Muted, FontStyle.Oblique);

        var (bar, fill) = Bar(video, "Progress", 90, 1520, 900, 44, new Color(0, 0, 0, 110));
        progress = bar;
        fill.Color = Theme.Gold;
        remaining = Label(Box(video, "Remaining", 90, 1580, 900, 70), string.Empty, 40, Theme.Cream, FontStyle.Bold);
        video.SetActive(false);
    }

    private void BuildBanner(Node root)
    {
        // The strip and its shadow in one node, shown and hidden together. At the bottom centre, just above the
        // game screen's bottom row of buttons: over them it hid the exit button, the way out of a room.
        banner = Fill(root, "Banner");
        var strip = Box(banner, "Strip", 60, 1582, 960, 180);
        Shadow(strip, 30, 8);
        Panel(strip, Theme.Cream, 30, Theme.Gold, 5);
        var disc = Box(strip, "Icon", 24, 24, 132, 132);
        Panel(disc, Theme.Teal, 66);
        bannerIcon = Fill(disc, "Picture", 22, 22, 22, 22).AddComponent<RawImage>();
        bannerIcon.RaycastTarget = false;
        bannerLetter = Label(Fill(disc, "Letter"), "Z", 70, Theme.Cream, FontStyle.Bold);
        // Ends at x 820, leaving room for the tag at 830; the body line sits below the tag and can
        // run wider.
        bannerHeadline = Label(Box(strip, "Headline", 180, 22, 640, 70), string.Empty, 44, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        bannerHeadline.SingleLine = true;
        bannerBody = Label(Box(strip, "Body", 180, 92, 740, 70), string.Empty, 32, Theme.Ink, FontStyle.Regular, Alignment.MiddleLeft);
        // Long text stays on one line and is cut with an ellipsis, as the strip has no height for
        // a second.
        bannerBody.Wrap = false;
        bannerBody.Overflow = TextOverflow.Ellipsis;
        var tagBox = Box(strip, "Tag", 830, 26, 110, 44);
        Panel(tagBox, Theme.PaleGold, 22);
        Label(Fill(tagBox, "Text"), "Anuncio", 22, Theme.DarkRed, FontStyle.Bold);
        banner.SetActive(false);
    }
}
