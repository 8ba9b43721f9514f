/*
 * Copies the toast now held by the world's InGameMessagesHelper onto the interface elements, once
 * a frame in LateUpdate, and skips each element that is not set.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Services;

namespace Korvas.Game.Ui.Kit;

/// <summary>Draws the world's toast line: the wrapper is on while a toast shows, at the toast's opacity.</summary>
public sealed class InGameMessagesView : Behaviour
{
    public Canvas? WrapperCanvas { get; set; }
    public CanvasGroup? WrapperGroup { get; set; }
    public Text? MessageText { get; set; }
    public Image? Background { get; set; }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var helper = InGameMessagesHelper.Of(World);
        var toast = helper.Current;
        // Enabled is written only on a change, and before the early return below, so that the
        // wrapper goes off when the toast ends.
        if (WrapperCanvas is not null && WrapperCanvas.Enabled != (toast is not null)) WrapperCanvas.Enabled = toast is not null;
        if (toast is null) return;
        if (WrapperGroup is not null) WrapperGroup.Alpha = helper.Opacity;
        if (MessageText is not null) MessageText.Value = toast.Text;
        if (Background is not null)
            Background.Color = toast.Kind == InGameMessagesHelper.ToastKind.Error ? UiTheme.Error : UiTheme.PanelLight;
    }
}
