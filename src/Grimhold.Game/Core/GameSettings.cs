using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Audio;

namespace Grimhold.Game.Core;

/// <summary>
/// The player's settings, kept in the key-value store and applied the moment they change. One set
/// per runtime (<see cref="Current"/>), read by whatever uses them: the look controller reads the
/// sensitivity, inversion and field of view; volume and the window mode are applied here.
/// </summary>
public sealed class GameSettings
{
    public const string SensitivityKey = "settings_look_sensitivity", InvertKey = "settings_invert_look", FieldOfViewKey = "settings_field_of_view",
        VolumeKey = "settings_master_volume", WindowSizeKey = "settings_window_size", FullscreenKey = "settings_fullscreen", VsyncKey = "settings_vsync",
        FrameRateKey = "settings_show_frame_rate", TimedAdsKey = "settings_timed_ads", CanvasInventoryKey = "settings_canvas_inventory";
    /// <summary>The name the game manager already keeps: the settings page edits the same entry.</summary>
    public const string NameKey = "user_name";

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f, MinFieldOfView = 50f, MaxFieldOfView = 110f, DefaultFieldOfView = 60f;

    /// <summary>The window sizes offered; a stored index past the list is clamped.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = { (1024, 576), (1280, 720), (1600, 900), (1920, 1080) };
    public const int DefaultWindowSize = 1;

    static readonly RuntimeLocal<GameSettings> current = new();

    /// <summary>Multiplies mouse look; 1 is the controller's own speed.</summary>
    public float LookSensitivity { get; private set; } = 1f;
    public bool InvertLook { get; private set; }
    /// <summary>Vertical field of view of the first-person camera, in degrees.</summary>
    public float FieldOfView { get; private set; } = DefaultFieldOfView;
    /// <summary>Whether the player chose a field of view; until then each camera keeps its own.</summary>
    public bool FieldOfViewChosen { get; private set; }
    /// <summary>0 (silent) to 1.</summary>
    public float MasterVolume { get; private set; } = 1f;
    /// <summary>Position in <see cref="WindowSizes"/>.</summary>
    public int WindowSize { get; private set; } = DefaultWindowSize;
    public bool Fullscreen { get; private set; }
    public bool Vsync { get; private set; } = true;
    /// <summary>Whether the frame-rate overlay shows (F3 toggles it).</summary>
    public bool ShowFrameRate { get; private set; }
    /// <summary>Whether the game may show house advertisements by itself (the timer, entering the world, the menu key).</summary>
    public bool TimedAds { get; private set; } = true;
    /// <summary>
    /// Whether the canvas interface is used: E opens the canvas inventory (grid, drag and drop,
    /// quick-slot bar, crafting page) instead of the inventory window, and the menu level shows the
    /// canvas menu instead of the immediate-mode one. Off by default.
    /// </summary>
    public bool CanvasInventory { get; private set; }

    /// <summary>The settings of the runtime being stepped, read from its store on first use.</summary>
    public static GameSettings Current
    {
        get
        {
            var s = current.Value;
            if (s == null)
            {
                s = Load();
                if (Runtime.Current != null) current.Value = s;
            }
            return s;
        }
    }

    /// <summary>The stored values, each clamped into its range; a missing or unreadable one keeps its default.</summary>
    public static GameSettings Load()
    {
        var s = new GameSettings();
        if (Runtime.Current == null) return s;
        s.LookSensitivity = Math.Clamp(ReadFloat(SensitivityKey, 1f), MinSensitivity, MaxSensitivity);
        s.InvertLook = Store.GetInt(InvertKey, 0) != 0;
        s.FieldOfView = Math.Clamp(ReadFloat(FieldOfViewKey, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);
        s.FieldOfViewChosen = Store.HasKey(FieldOfViewKey);
        s.MasterVolume = Math.Clamp(ReadFloat(VolumeKey, 1f), 0f, 1f);
        s.WindowSize = Math.Clamp(Store.GetInt(WindowSizeKey, DefaultWindowSize), 0, WindowSizes.Length - 1);
        s.Fullscreen = Store.GetInt(FullscreenKey, 0) != 0;
        s.Vsync = Store.GetInt(VsyncKey, 1) != 0;
        s.ShowFrameRate = Store.GetInt(FrameRateKey, 0) != 0;
        s.TimedAds = Store.GetInt(TimedAdsKey, 1) != 0;
        s.CanvasInventory = Store.GetInt(CanvasInventoryKey, 0) != 0;
        return s;
    }

    static float ReadFloat(string key, float fallback) =>
        float.TryParse(Store.GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;

    static void WriteFloat(string key, float value) => Store.SetString(key, value.ToString("0.###", CultureInfo.InvariantCulture));

    /// <summary>Whether the player ever chose a window mode (a fresh install keeps the size it was started with).</summary>
    public static bool HasStoredWindowMode => Store.HasKey(WindowSizeKey) || Store.HasKey(FullscreenKey) || Store.HasKey(VsyncKey);

    public string PlayerName => Store.GetString(NameKey, "");

    public void SetLookSensitivity(float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
        if (value == LookSensitivity) return;
        LookSensitivity = value;
        WriteFloat(SensitivityKey, value);
    }

    public void SetInvertLook(bool value)
    {
        if (value == InvertLook) return;
        InvertLook = value;
        Store.SetInt(InvertKey, value ? 1 : 0);
    }

    public void SetShowFrameRate(bool value)
    {
        if (value == ShowFrameRate) return;
        ShowFrameRate = value;
        Store.SetInt(FrameRateKey, value ? 1 : 0);
    }

    public void SetTimedAds(bool value)
    {
        if (value == TimedAds) return;
        TimedAds = value;
        Store.SetInt(TimedAdsKey, value ? 1 : 0);
    }

    public void SetCanvasInventory(bool value)
    {
        if (value == CanvasInventory) return;
        CanvasInventory = value;
        Store.SetInt(CanvasInventoryKey, value ? 1 : 0);
    }

    public void SetFieldOfView(float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;
        FieldOfViewChosen = true;
        if (value == FieldOfView) return;
        FieldOfView = value;
        WriteFloat(FieldOfViewKey, value);
    }

    public void SetMasterVolume(float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        if (value == MasterVolume) return;
        MasterVolume = value;
        WriteFloat(VolumeKey, value);
        ApplyVolume();
    }

    public void SetWindowMode(int size, bool fullscreen, bool vsync)
    {
        size = Math.Clamp(size, 0, WindowSizes.Length - 1);
        if (size == WindowSize && fullscreen == Fullscreen && vsync == Vsync && HasStoredWindowMode) return;
        WindowSize = size;
        Fullscreen = fullscreen;
        Vsync = vsync;
        Store.Transaction(() =>
        {
            Store.SetInt(WindowSizeKey, size);
            Store.SetInt(FullscreenKey, fullscreen ? 1 : 0);
            Store.SetInt(VsyncKey, vsync ? 1 : 0);
        });
        ApplyWindow();
    }

    /// <summary>Stores the player's name as typed, bounded and without the characters a save cannot hold; returns what was kept.</summary>
    public string SetPlayerName(string? name)
    {
        string kept = TextBounds.Name(name).Replace(Persistence.PlayerSave.Separator.ToString(), "");
        Store.SetString(NameKey, kept);
        if (Grimhold.gameManager is { } gm) gm.UserName = kept;
        return kept;
    }

    /// <summary>Puts the stored values in force: volume always, the window mode only once the player chose one.</summary>
    public void ApplyAll()
    {
        ApplyVolume();
        if (HasStoredWindowMode) ApplyWindow();
    }

    void ApplyVolume()
    {
        if (AudioSystem.Current is { } audio) audio.MasterVolume = MasterVolume;
    }

    void ApplyWindow()
    {
        if (Runtime.Current is not { } rt) return;
        var (w, h) = WindowSizes[WindowSize];
        rt.Screen.Request(new DisplayMode(w, h, Fullscreen, Vsync));
    }
}
