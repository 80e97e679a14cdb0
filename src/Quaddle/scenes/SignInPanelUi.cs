/*
 * Builds the sign-in dialog as a separate canvas: a dark shade, a centred panel with two input
 * fields and a message line, and three buttons. The SignInPanel component sits on the canvas and
 * does the work, with the buttons calling its methods. It is returned to the caller once its
 * fields are linked.
 */
using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Screens;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Scenes;

/// <summary>The sign-in panel, on a canvas of its own over whatever scene asked for it.</summary>
public static class SignInPanelUi
{
    public static SignInPanel Build(World w)
    {
        // The orientation is read once, at build time, so the layout keeps this reference size if
        // the screen is turned later.
        var portrait = w.Orientation == ScreenOrientation.Portrait;
        var reference = portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        var canvas = Canvas(w, reference, SignInPanel.ObjectName);
        // the shade takes every click that misses the panel, so nothing under it reacts
        var shade = Panel(w, canvas, "shade", V(0.5f, 0.5f), Vector2.Zero, reference, new Color(0, 0, 0, 0.6f));
        // Stretching makes the shade follow the canvas, so it still covers everything when the
        // screen's shape differs from the reference size.
        shade.GetComponent<RectTransform>()!.Stretch();
        // One size serves both orientations: 960 leaves 60 on each side of the 1080 portrait
        // width, and 1040 leaves 20 above and below in the 1080 landscape height.
        var p = Panel(w, canvas, "panel", V(0.5f, 0.5f), Vector2.Zero, V(960, 1040));
        Text(w, p, "title", "Sign in", V(0.5f, 1), V(0, -100), V(860, 120), 76).bold = true;
        Text(w, p, "help", "Sign in to keep your power and progress on every device and to publish levels.",
            V(0.5f, 1), V(0, -220), V(860, 110), 38);

        var name = EditorUi.InputField(w, p, "name", "Account name", V(0.5f, 0.5f), V(0, 170), V(820, 120), 64);
        var password = EditorUi.InputField(w, p, "password", "Password (8 or more characters)", V(0.5f, 0.5f), V(0, 20), V(820, 120), 200);
        password.isPassword = true;
        var message = Text(w, p, "message", "", V(0.5f, 0.5f), V(0, -110), V(860, 110), 38);

        // Added before the buttons because their handlers are bound to this instance's methods.
        var panel = canvas.AddComponent<SignInPanel>();
        var signIn = Button(w, p, "signIn", "Sign in", V(0.5f, 0), V(-215, 250), V(400, 120), panel.signIn, new Color(0.2f, 0.7f, 0.35f), 48);
        signIn.submits = true;
        var create = Button(w, p, "create", "Create account", V(0.5f, 0), V(215, 250), V(400, 120), panel.createAccount, new Color(0.62f, 0.42f, 0.88f), 44);
        var cancel = Button(w, p, "cancel", "Cancel", V(0.5f, 0), V(0, 100), V(400, 110), panel.cancel, new Color(0.35f, 0.38f, 0.5f), 44);

        // The component's references are filled in last, so its methods that use them must not run
        // before this point.
        panel.nameField = name;
        panel.passwordField = password;
        panel.message = message;
        panel.buttons = new[] { signIn, create, cancel };
        return panel;
    }
}
