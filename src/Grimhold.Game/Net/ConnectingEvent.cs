/*
 * Engine callbacks drive the label and the busy indicator: enabling the object starts a wait, and
 * OnFrame declares it timed out unless a connect or disconnect came first. It only displays
 * progress, so the time-out does not cancel the attempt itself.
 */
using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.Net;

/// <summary>Progress of a connection attempt on the joining screen: a status line and a busy indicator.</summary>
public sealed class ConnectingEvent : Behaviour
{
    public TextLabel? TextInfo;
    /// <summary>
    /// Seconds counted from OnEnable: enabled at 50 with the default of 10, the time-out text shows
    /// from 60 on.
    /// </summary>
    public float Timeout = 10f;
    public GameObject? Preloading;
    float timeTemp;
    /// <summary>
    /// Stops the time-out check; a disconnect sets it too, so "Disconnected!" is not replaced by
    /// the time-out text.
    /// </summary>
    bool conneted;

    public override void OnEnable()
    {
        Preloading?.SetActive(true);
        conneted = false;
        timeTemp = Clock.Time;
        SetText("Connecting to server");
    }

    public override void OnFrame()
    {
        if (conneted || Clock.Time < timeTemp + Timeout) return;
        SetText("Connecting Time out");
        Preloading?.SetActive(false);
    }

    public override void OnFailedToConnect(NetworkConnectionError error) => Failed(error);

    public override void OnFailedToConnectToMasterServer(NetworkConnectionError error) => Failed(error);

    public override void OnConnectedToServer()
    {
        conneted = true;
        SetText("Connected! Loading GameOBject");
    }

    public override void OnDisconnectedFromServer(NetworkDisconnection info)
    {
        conneted = true;
        Preloading?.SetActive(false);
        SetText("Disconnected!");
    }

    void Failed(NetworkConnectionError error)
    {
        Preloading?.SetActive(false);
        SetText(error.ToString());
    }

    void SetText(string text)
    {
        if (TextInfo != null) TextInfo.Text = text;
    }
}
