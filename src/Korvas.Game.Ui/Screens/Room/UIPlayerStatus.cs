/*
 * Renders one player's status as a badge: a word, a background colour and a text colour chosen
 * together. Assigning StatusState redraws at once, even if the value is unchanged. Show and Hide
 * switch the scene object and leave the status alone.
 */
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>One player's status badge in the room.</summary>
public sealed class UIPlayerStatus : Behaviour
{
    public enum Status { Offline = 0, Waiting = 1, SendGold = 2, FailGetGold = 3, Ready = 4, Left = 5 }

    /// <summary>
    /// Set without a redraw, so the widgets keep the look they were built with until StatusState is
    /// first assigned.
    /// </summary>
    private Status statusState = Status.Waiting;

    public Image? BackgroundImage { get; set; }
    public Text? StatusText { get; set; }

    /// <summary>
    /// These colours are read during a redraw, so a new value shows only after the next StatusState
    /// assignment.
    /// </summary>
    public Color OfflineColorBackground { get; set; } = new(1, 1, 1, 0.2f);
    public Color OfflineColorText { get; set; } = new(0.8f, 0.8f, 0.8f, 0.75f);
    public Color WaitingColorBackground { get; set; } = Color.FromBytes(196, 150, 60, 70);
    public Color WaitingColorText { get; set; } = Color.FromBytes(238, 205, 130);
    public Color ReadyColorBackground { get; set; } = Color.FromBytes(60, 150, 80, 110);
    public Color ReadyColor { get; set; } = Color.FromBytes(170, 235, 170);
    public Color SendingGoldColorBack { get; set; } = Color.FromBytes(222, 178, 92, 110);
    public Color SendingGoldColorText { get; set; } = Color.FromBytes(255, 230, 160);
    public Color LeftColorBackground { get; set; } = Color.FromBytes(170, 50, 40, 120);
    public Color LeftColorText { get; set; } = Color.FromBytes(255, 180, 170);

    public Status StatusState
    {
        get => statusState;
        set
        {
            statusState = value;
            Redraw();
        }
    }

    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>
    /// Replaces the wording alone; the next status that has a look overwrites it.
    /// </summary>
    public void SetText(string newText)
    {
        if (StatusText is not null) StatusText.Value = newText ?? "";
    }

    private void Redraw()
    {
        // Null marks a status without a look, which is FailGetGold or an undefined value. Going
        // from SendGold to FailGetGold, StatusState returns the new value while the badge still
        // reads "sending gold" in its colours.
        var look = statusState switch
        {
            Status.Offline => ("offline", OfflineColorBackground, OfflineColorText),
            Status.Waiting => ("waiting", WaitingColorBackground, WaitingColorText),
            Status.SendGold => ("sending gold", SendingGoldColorBack, SendingGoldColorText),
            Status.Ready => ("ready", ReadyColorBackground, ReadyColor),
            Status.Left => ("ran away", LeftColorBackground, LeftColorText),
            _ => ((string, Color, Color)?)null,
        };
        // A failed gold transfer keeps what the badge said before.
        if (look is not { } l) return;
        SetText(l.Item1);
        if (BackgroundImage is not null) BackgroundImage.Color = l.Item2;
        if (StatusText is not null) StatusText.Color = l.Item3;
    }
}
