using System.Collections;
using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Items;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The trade popup: asks how many units a drop between two grids moves, pre-filled with the
/// dragged entry's count, and waits for OK or Cancel. One trade waits at a time: a second drop
/// while one waits replaces it, so OK never carries out a trade the player no longer sees.
/// </summary>
public class TooltipTrade : Behaviour
{
    public InputField? Number;
    /// <summary>What the trade is, with its price when it is with a shop.</summary>
    public TextLabel? Description;
    [NotCopied] bool trading;
    [NotCopied] int number;
    [NotCopied] Routine? waiting;
    [NotCopied] DropStockArea? area;

    static readonly RuntimeLocal<TooltipTrade?> instance = new(null);

    /// <summary>The scene's popup, found the first time it is asked for.</summary>
    public static TooltipTrade? Instance
    {
        get
        {
            if (instance.Value is { IsDestroyed: false } known) return known;
            var found = Runtime.Current?.Scene.FindAll<TooltipTrade>(includeInactive: true).FirstOrDefault();
            if (Runtime.Current != null) instance.Value = found;
            return found;
        }
    }

    /// <summary>A trade waits for the player's answer.</summary>
    public bool Waits => trading && waiting is { IsDone: false };

    /// <summary>The count the trade will use, as last read from the field.</summary>
    public int CurrentNumber => number;

    /// <summary>The area whose trade waits, or none.</summary>
    public DropStockArea? Waiting => Waits ? area : null;

    // the popup is made hidden: this runs when the first drop shows it, so it must not touch a trade being started
    public override void OnCreate() => instance.Value = this;

    public void StartTrade(ItemCollector? item, DropStockArea? stock)
    {
        if (item == null || stock == null || Number == null) return;
        if (waiting is { IsDone: false } before)
        {
            before.Stop();
            Log.Info("Trade replaced by a new drop");
        }
        area = stock;
        Number.SetText(item.Num.ToString(CultureInfo.InvariantCulture));
        UpdateNumber();
        gameObject.SetActive(true);
        trading = true;
        waiting = StartRoutine(Trading(item, stock));
    }

    public IEnumerator Trading(ItemCollector item, DropStockArea stock)
    {
        while (trading) yield return Wait.EndOfFrame;
        Log.Info("Trade " + (item.Item?.ItemName ?? "") + " to " + number.ToString(CultureInfo.InvariantCulture));
        stock.Trade(number);
        Hide();
    }

    public override void OnFrame()
    {
        if (area == null || !Waits) return;
        // the grids were put away (Escape, or the player walked off): the trade goes with them
        // (the box or shop let go counts at once: the page may still be fading out)
        if (area.loader is not { IsDestroyed: false } grid || !grid.gameObject.ActiveInHierarchy
            || Grimhold.Hud is { SecondInventory: null })
        {
            Cancel();
            return;
        }
        if (Description != null) Description.Text = area.Describe(number);
    }

    public void UpdateNumber()
    {
        if (Number == null) return;
        number = int.TryParse(Number.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    public void Ok() => trading = false;

    /// <summary>Hides the popup: a waiting trade is dropped and nothing changes.</summary>
    public void Cancel()
    {
        waiting?.Stop();
        Hide();
    }

    void Hide()
    {
        trading = false;
        waiting = null;
        area = null;
        Number?.DeactivateInputField();
        gameObject.SetActive(false);
    }
}
