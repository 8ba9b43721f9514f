using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Services;

namespace Korvas.Game.Ui.Kit;

/// <summary>Draws the world's toast line: the wrapper is on while a toast shows, at the toast's opacity.</summary>
public sealed class InGameMessagesView : Behaviour
{
    public Canvas? wrapperCanvas { get; set; }
    public CanvasGroup? wrapperGroup { get; set; }
    public Text? messageText { get; set; }
    public Image? background { get; set; }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var helper = InGameMessagesHelper.Of(World);
        var toast = helper.Current;
        if (wrapperCanvas is not null && wrapperCanvas.Enabled != (toast is not null)) wrapperCanvas.Enabled = toast is not null;
        if (toast is null) return;
        if (wrapperGroup is not null) wrapperGroup.Alpha = helper.Opacity;
        if (messageText is not null) messageText.Value = toast.Text;
        if (background is not null)
            background.Color = toast.Kind == InGameMessagesHelper.ToastKind.Error ? UiTheme.Error : UiTheme.PanelLight;
    }
}
