/*
 * Draws and handles the settings page in one immediate-mode pass: a caller runs Draw for each GUI
 * pass until it returns true. Each row shows the current value from GameSettings.Current and
 * compares what its control returns with it, so a setter runs only on a change. Stepper serves the
 * numeric rows and the window size. Only the name text is kept between calls.
 */
using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Core;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The settings page, drawn by the main menu and by the pause menu: each control writes its
/// setting through <see cref="GameSettings"/>, which stores and applies it at once.
/// </summary>
public sealed class SettingsScreen
{
    public const float SensitivityStep = 0.1f, FieldOfViewStep = 5f, VolumeStep = 0.1f;

    /// <summary>
    /// Null means the field is filled from the stored name on the next draw.
    /// </summary>
    string? nameText;

    /// <summary>Draws the page centred on the screen; returns true when "Back" was clicked.</summary>
    public bool Draw()
    {
        var s = GameSettings.Current;
        int hw = Screen.Width / 2, hh = Screen.Height / 2;
        // Cloned because the skin's label is shared: size 40 set on it directly would carry over
        // to other text.
        var title = GUI.skin.Label.Clone();
        title.FontSize = 40;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Normal.TextColor = Color.White;
        // a small window gets tighter rows and keeps the page below the level selector
        float row = Screen.Height >= 700 ? 45 : 36;
        // The page starts 290 above the middle but never higher than 48: a height of 720 gives 70,
        // a height of 600 gives 48 rather than 10.
        float top = MathF.Max(48, hh - 290);
        float cell = row - 4;
        // Eleven rows start 75 down and the 50-high Back button follows, ending at 125 + 11 * row,
        // 5 short of the box's edge. A new row needs the 11 raised.
        GUI.Box(new Rect(hw - 300, top, 600, 130 + 11 * row), "");
        GUI.Label(new Rect(hw - 300, top + 10, 600, 50), "Settings", title);
        // the controls beside the page where the window leaves room (the menu's "Controls" card shows them anywhere)
        float beside = MathF.Min(340, Screen.Width - (hw + 310) - 10);
        if (beside >= 300) ControlsHelp.DrawList(hw + 310, top, beside);

        var label = GUI.skin.Label.Clone();
        label.FontSize = 18;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Normal.TextColor = Color.White;
        var value = label.Clone();
        value.Alignment = TextAnchor.MiddleCenter;
        value.RichText = false;

        float y = top + 75;
        float left = hw - 270, control = hw - 20;

        GUI.Label(new Rect(left, y, 240, cell), "Mouse sensitivity", label);
        // The result is rounded to tenths so that repeated float steps don't drift off the values
        // shown.
        if (Stepper(control, y, s.LookSensitivity.ToString("0.0", CultureInfo.InvariantCulture), value, cell, out int dir))
            s.SetLookSensitivity(MathF.Round((s.LookSensitivity + dir * SensitivityStep) * 10) / 10);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Invert look", label);
        bool invert = GUI.Toggle(new Rect(control, y, 250, cell), s.InvertLook, s.InvertLook ? "  On" : "  Off");
        if (invert != s.InvertLook) s.SetInvertLook(invert);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Field of view", label);
        if (Stepper(control, y, s.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°", value, cell, out dir))
            s.SetFieldOfView(s.FieldOfView + dir * FieldOfViewStep);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Master volume", label);
        if (Stepper(control, y, (s.MasterVolume * 100).ToString("0", CultureInfo.InvariantCulture) + "%", value, cell, out dir))
            s.SetMasterVolume(MathF.Round((s.MasterVolume + dir * VolumeStep) * 10) / 10);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Window size", label);
        // The setting is an index into WindowSizes, looked up on every draw, so the stored index
        // must stay inside the list. The row passes on index plus or minus one without checking
        // it.
        var (w, h) = GameSettings.WindowSizes[s.WindowSize];
        if (Stepper(control, y, $"{w} x {h}", value, cell, out dir))
            s.SetWindowMode(s.WindowSize + dir, s.Fullscreen, s.Vsync);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Fullscreen", label);
        bool full = GUI.Toggle(new Rect(control, y, 250, cell), s.Fullscreen, s.Fullscreen ? "  On" : "  Off");
        // Size, fullscreen and vsync go through one call, so each of these rows passes the other
        // two as they stand.
        if (full != s.Fullscreen) s.SetWindowMode(s.WindowSize, full, s.Vsync);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Vsync", label);
        bool vsync = GUI.Toggle(new Rect(control, y, 250, cell), s.Vsync, s.Vsync ? "  On" : "  Off");
        if (vsync != s.Vsync) s.SetWindowMode(s.WindowSize, s.Fullscreen, vsync);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Player name", label);
        nameText ??= s.PlayerName;
        GUI.SetNextControlName("settings-name");
        string typed = GUI.TextField(new Rect(control, y, 250, cell), nameText, TextBounds.MaxNameLength);
        // Keeps what the setter returns, not what was typed, so the field goes on from the
        // setter's version of the name.
        if (typed != nameText) nameText = s.SetPlayerName(typed);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Frame rate (F3)", label);
        bool fps = GUI.Toggle(new Rect(control, y, 250, cell), s.ShowFrameRate, s.ShowFrameRate ? "  On" : "  Off");
        if (fps != s.ShowFrameRate) s.SetShowFrameRate(fps);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Timed advertisements", label);
        bool ads = GUI.Toggle(new Rect(control, y, 250, cell), s.TimedAds, s.TimedAds ? "  On" : "  Off");
        if (ads != s.TimedAds) s.SetTimedAds(ads);
        y += row;

        GUI.Label(new Rect(left, y, 240, cell), "Menus and inventory", label);
        bool grid = GUI.Toggle(new Rect(control, y, 250, cell), s.CanvasInventory, s.CanvasInventory ? "  Panels and grid" : "  Windows");
        if (grid != s.CanvasInventory) s.SetCanvasInventory(grid);
        y += row;

        bool back = GUI.Button(new Rect(hw - 130, y, 260, 50), "Back");
        // Dropped so that the next visit reads the stored name again.
        if (back) nameText = null;
        return back;
    }

    /// <summary>"-" value "+": true when one was clicked, with the direction.</summary>
    static bool Stepper(float x, float y, string shown, GuiStyle valueStyle, float h, out int direction)
    {
        direction = 0;
        // Button 44, gap 6, value 150, gap 6, button 44: 250 in all, the width of the toggles.
        if (GUI.Button(new Rect(x, y, 44, h), "-")) direction = -1;
        GUI.Label(new Rect(x + 50, y, 150, h), shown, valueStyle);
        if (GUI.Button(new Rect(x + 206, y, 44, h), "+")) direction = 1;
        return direction != 0;
    }
}
