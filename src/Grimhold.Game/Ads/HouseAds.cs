using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Ads;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Game.Ads;

/// <summary>
/// The provider that ships with the game: no SDK runs on a desktop, so it shows the game's own
/// advertisements. The interstitial and the skippable kinds are a full-screen card that can be
/// closed after <see cref="CloseDelay"/> seconds (the skippable one also ends by itself); the
/// rewarded kind counts down <see cref="RewardSeconds"/>, then the reward is due. Kinds that are
/// cached are ready at once (the cards are built in). While a card is up the pointer is free.
/// Stepped and drawn by <see cref="MyAds"/>, which lives for the whole run.
/// </summary>
public sealed class HouseAds : IAdProvider
{
    public const float CloseDelay = 3f, RewardSeconds = 5f, SkippableSeconds = 12f;
    /// <summary>Drawn above every other immediate-mode screen.</summary>
    public const int CardDepth = -1000;

    /// <summary>The game's own promotions, shown in turn.</summary>
    public static readonly (string Headline, string Body)[] Promotions =
    {
        ("The night is long. Don't spend it alone.", "Host a game on your network or through the master server, and hold out together until dawn."),
        ("Craft, build, survive.", "Gather wood and stone, craft what you need and fortify before the dark comes back."),
        ("Two teams. One arena.", "PUPPY against KITTY in Death Match: pick a side and fight for every kill."),
    };

    AdKind confirmed, cached;
    bool initialised;
    bool restoreLock;
    int shown;

    /// <summary>The card on screen, or none.</summary>
    public HouseAdCard? Card { get; private set; }
    public bool IsShowing => Card != null;
    public bool Initialized => initialised;
    public AdKind Cached => cached;
    public AdKind Confirmed => confirmed;
    /// <summary>Drawn at the top of the card when set.</summary>
    public Texture? Logo { get; set; }
    /// <summary>The bundle the card's store button opens.</summary>
    public string Bundle { get; set; } = AdSettings.DefaultBundle;

    public void ConfirmKind(AdKind kind) => confirmed |= kind;

    public void Initialize(string appKey, AdKind kinds)
    {
        initialised = true;
        Log.Info($"house advertisements ready (key \"{Core.TextBounds.ForLog(appKey)}\", kinds {(int)kinds})");
    }

    public void SetAutoCache(AdKind kinds, bool on)
    {
        var before = cached;
        cached = on ? cached | kinds : cached & ~kinds;
        // built in: a rewarded card is loaded the moment it is cached
        if (initialised && (before & AdKind.RewardedVideo) == 0 && (cached & AdKind.RewardedVideo) != 0) Advertising.RaiseRewardedVideoLoaded();
    }

    public bool IsLoaded(AdKind kinds) => initialised && Card == null && (kinds & cached) != 0;

    public bool Show(AdKind kinds)
    {
        if (!initialised || Card != null) return false;
        var ready = kinds & cached;
        AdKind pick;
        if (kinds == AdKind.RewardedVideo) pick = ready;
        else
        {
            // a show the game asks for by itself: the player may have turned those off
            if (!AdSettings.TimedAdsOn) return false;
            pick = Pick(ready);
        }
        if (pick == AdKind.None) return false;
        Card = new HouseAdCard(pick, shown++ % Promotions.Length);
        restoreLock = MouseLock.MouseLocked;
        MouseLock.MouseLocked = false;
        Log.Info($"house advertisement shown ({pick})");
        if (pick == AdKind.RewardedVideo) Advertising.RaiseRewardedVideoShown();
        return true;
    }

    // interstitial and skippable take turns; a rewarded card only when nothing else is ready, and never for a mask without it
    AdKind Pick(AdKind ready)
    {
        bool inter = (ready & AdKind.Interstitial) != 0, skip = (ready & AdKind.SkippableVideo) != 0;
        if (inter && skip) return shown % 2 == 0 ? AdKind.Interstitial : AdKind.SkippableVideo;
        if (inter) return AdKind.Interstitial;
        if (skip) return AdKind.SkippableVideo;
        return ready & AdKind.RewardedVideo;
    }

    /// <summary>Runs the card's clock: the reward falls due, a skippable video ends.</summary>
    public void Update(float dt)
    {
        if (Card is not { } card || !float.IsFinite(dt) || dt <= 0) return;
        card.Elapsed += dt;
        if (card.Kind == AdKind.RewardedVideo && !card.Finished && card.Elapsed >= RewardSeconds)
        {
            card.Finished = true;
            Log.Info("house rewarded video finished");
            Advertising.RaiseRewardedVideoFinished();
        }
        else if (card.Kind == AdKind.SkippableVideo && card.Elapsed >= SkippableSeconds) Close();
    }

    /// <summary>The card's close button: nothing until it may close.</summary>
    public bool Close()
    {
        if (Card is not { } card || !card.CanClose) return false;
        Card = null;
        if (restoreLock) MouseLock.MouseLocked = true;
        if (card.Kind == AdKind.RewardedVideo)
        {
            Advertising.RaiseRewardedVideoClosed();
            if ((cached & AdKind.RewardedVideo) != 0) Advertising.RaiseRewardedVideoLoaded();
        }
        return true;
    }

    /// <summary>The card's store button: the promoted page, and the card goes when it may.</summary>
    public void OpenStore()
    {
        App.OpenUrl(AdSettings.StoreUrl(AdSettings.Bundle(Bundle)));
        Close();
    }

    // ---- drawing ---------------------------------------------------------------------------------

    static readonly Color Ember = new(0.55f, 0.22f, 0.12f, 1f), Dim = new(0f, 0f, 0f, 0.82f), CardBack = new(0.07f, 0.055f, 0.05f, 0.98f),
        Cream = new(0.93f, 0.9f, 0.85f), Muted = new(0.62f, 0.58f, 0.54f), Track = new(0.18f, 0.15f, 0.14f, 1f), Gold = new(0.95f, 0.72f, 0.3f);

    GuiStyle? plain, dim, card, strip, track, fill, tag, headline, body, note, cta, close;

    /// <summary>Draws the card over the whole screen; clicks anywhere else hit its backdrop, never the game.</summary>
    public void Draw(GuiSkin? skin)
    {
        if (Card is not { } c) return;
        Styles(skin ?? GUI.skin);
        int saved = GUI.depth;
        GUI.depth = CardDepth;
        float w = Screen.Width, h = Screen.Height;
        GUI.Box(new Rect(0, 0, w, h), "", dim!);
        GUI.Button(new Rect(0, 0, w, h), "", plain!);

        float cw = MathF.Min(780, w - 40), ch = MathF.Min(470, h - 40);
        float x = (w - cw) / 2, y = (h - ch) / 2;
        GUI.Box(new Rect(x, y, cw, ch), "", card!);
        GUI.Box(new Rect(x, y, cw, 6), "", strip!);
        GUI.Label(new Rect(x + 24, y + 18, 300, 24), c.Kind == AdKind.RewardedVideo ? "REWARDED VIDEO" : c.Kind == AdKind.SkippableVideo ? "VIDEO AD" : "ADVERTISEMENT", tag!);

        float top = y + 52;
        if (Logo != null)
        {
            float lw = MathF.Min(420, cw - 80), lh = lw * Logo.Height / Logo.Width;
            GUI.DrawTexture(new Rect(x + (cw - lw) / 2, top, lw, lh), Logo, ScaleMode.ScaleToFit);
            top += lh + 6;
        }
        var (head, text) = Promotions[c.Promotion];
        GUI.Label(new Rect(x + 40, top, cw - 80, 46), head, headline!);
        GUI.Label(new Rect(x + 60, top + 50, cw - 120, 60), text, body!);

        float bottom = y + ch - 28;
        if (c.Kind != AdKind.Interstitial)
        {
            float length = c.Kind == AdKind.RewardedVideo ? RewardSeconds : SkippableSeconds;
            float part = Math.Clamp(c.Elapsed / length, 0f, 1f);
            GUI.Box(new Rect(x + 40, bottom - 96, cw - 80, 8), "", track!);
            GUI.Box(new Rect(x + 40, bottom - 96, (cw - 80) * part, 8), "", fill!);
        }
        if (c.Kind == AdKind.RewardedVideo)
        {
            string line = c.Finished ? "Reward earned: +" + FPSInputController.RewardHealth + " health"
                : "Reward in " + Seconds(RewardSeconds - c.Elapsed) + " s";
            GUI.Label(new Rect(x + 40, bottom - 80, cw - 80, 30), line, note!);
        }
        if (GUI.Button(new Rect(x + cw / 2 - 150, bottom - 46, 300, 46), "Get it on the store", cta!)) OpenStore();

        var corner = new Rect(x + cw - 150, y + 14, 134, 34);
        if (c.CanClose)
        {
            if (GUI.Button(corner, c.Kind == AdKind.SkippableVideo ? "Skip >>" : "Close  X", close!)) Close();
        }
        else GUI.Label(corner, c.Kind == AdKind.RewardedVideo ? "Watching..." : "Close in " + Seconds(CloseDelay - c.Elapsed), tag!);
        GUI.depth = saved;
    }

    static string Seconds(float left) => Math.Max(1, (int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);

    void Styles(GuiSkin skin)
    {
        if (plain != null) return;
        plain = new GuiStyle("ad-backdrop");
        dim = Filled(Dim);
        card = Filled(CardBack);
        strip = Filled(Ember);
        track = Filled(Track);
        fill = Filled(Gold);
        tag = skin.Label.Clone();
        tag.FontSize = 15;
        tag.Alignment = TextAnchor.MiddleLeft;
        tag.Normal.TextColor = Muted;
        tag.RichText = false;
        headline = skin.Label.Clone();
        headline.FontSize = 32;
        headline.Alignment = TextAnchor.MiddleCenter;
        headline.Normal.TextColor = Cream;
        headline.RichText = false;
        body = headline.Clone();
        body.FontSize = 20;
        body.WordWrap = true;
        body.Alignment = TextAnchor.UpperCenter;
        body.Normal.TextColor = Muted;
        note = headline.Clone();
        note.FontSize = 20;
        note.Normal.TextColor = Gold;
        cta = skin.Button.Clone();
        cta.FontSize = 22;
        cta.Normal.Background = Ember;
        cta.Hover.Background = new Color(0.7f, 0.3f, 0.15f, 1f);
        cta.Normal.TextColor = cta.Hover.TextColor = Color.White;
        close = skin.Button.Clone();
        close.FontSize = 17;
    }

    static GuiStyle Filled(Color c)
    {
        var s = new GuiStyle("ad-fill");
        s.Normal.Background = c;
        return s;
    }
}
