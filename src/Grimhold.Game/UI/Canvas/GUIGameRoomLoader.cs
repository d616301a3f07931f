using System.Collections;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The canvas game list: asks the master server for its games and, when the answer comes (or the
/// wait times out), fills <see cref="Canvas"/> with one row per game, top to bottom.
/// </summary>
public class GUIGameRoomLoader : Behaviour
{
    public const string Waiting = "Refreshing..", NoGame = "No game found", NoAnswer = "The master server did not answer";

    /// <summary>Template of one row (carries a <see cref="GUIGameRoom"/>).</summary>
    public RectTransform? GameRoomPrefab;
    public RectTransform? Canvas;
    /// <summary>Seconds to wait for the master server's answer.</summary>
    public float TimeOut = 10f;
    /// <summary>Tells what the list is waiting for, or why it is empty; none leaves it out.</summary>
    public TextLabel? Status;
    [NotCopied] float timeTemp;
    [NotCopied] Routine? loading;

    public override void OnStart() => Refresh();

    // the first enable comes before the start, which asks already
    [NotCopied] bool started;

    public override void OnEnable()
    {
        if (started) Refresh();
        started = true;
    }

    public void Refresh()
    {
        if (Grimhold.gameManager is { } gm) gm.Refresh();
        StopRoutine(loading);
        loading = StartRoutine(LoadGameRoom());
    }

    public IEnumerator LoadGameRoom()
    {
        timeTemp = Clock.Time;
        if (Grimhold.gameManager is not { } gm) yield break;
        bool timedOut = false;
        SetStatus(gm.IsRefreshing ? Waiting : "");
        while (gm.IsRefreshing && !timedOut)
        {
            yield return Wait.EndOfFrame;
            if (timeTemp + TimeOut < Clock.Time) timedOut = true;
        }
        timeTemp = Clock.Time;
        if (timedOut)
        {
            // the rows of the last answer stay: they may still be there to join
            SetStatus(NoAnswer);
            yield break;
        }
        DrawGameLobby();
    }

    void SetStatus(string text)
    {
        if (Status != null) Status.Text = text;
    }

    public void DrawGameLobby()
    {
        if (Grimhold.gameManager is not { } gm || Canvas == null || GameRoomPrefab == null) return;
        // the manager keeps an answer without games as no list
        if (gm.gameList is not { } list)
        {
            if (gm.IsRefreshing) return;
            list = Array.Empty<HostData>();
        }
        ClearCanvas();
        float h = GameRoomPrefab.SizeDelta.Y;
        for (int i = 0; i < list.Length; i++)
        {
            var copy = Instantiate(GameRoomPrefab.gameObject, Canvas.gameObject.Transform);
            copy.SetActive(true);
            var rt = copy.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = new Vector2(5f, -(i * h));
            if (copy.GetComponent<GUIGameRoom>() is { } room) room.Show(list[i]);
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, h * list.Length);
        SetStatus(list.Length == 0 ? NoGame : "");
    }

    public void ClearCanvas()
    {
        if (Canvas == null) return;
        var t = Canvas.gameObject.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            child.Transform.SetParent(null, keepWorld: false);
            Destroy(child);
        }
    }
}
