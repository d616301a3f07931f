/*
 * Checks that the popup manager reuses one panel: a later message replaces the text on show, and
 * closing hides the panel.
 */
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Core;

public class PopupTests
{
    [Fact]
    public void Second_message_before_closing_replaces_the_first_and_close_hides_the_panel()
    {
        using var rt = GameWorld.Booted();
        var popup = rt.In(() => Grimhold.popup)!;
        var panel = popup.PopupObject!;
        Assert.False(panel.gameObject.ActiveSelf);
        // Both messages are sent with no step or close between them, so the second finds the panel
        // already open.
        rt.In(() =>
        {
            popup.ShowPopup("Host is not ready!");
            popup.ShowPopup("Your client is wrong version");
        });
        Assert.True(panel.gameObject.ActiveSelf);
        Assert.Equal("Your client is wrong version", panel.ContentText!.Text);
        rt.In(() => panel.Close());
        Assert.False(panel.gameObject.ActiveSelf);
    }
}
