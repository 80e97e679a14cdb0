/*
 * Collects an account name and password, asks the account service for a token and hands the
 * outcome to one callback. Open must come first: until it has stored the service and the callback,
 * submitting or cancelling does nothing. Both signIn and createAccount go through Submit, which
 * checks the input, locks the buttons and takes the answer on the main thread. Success, cancel and
 * destruction end in Finish, which reports once; a failure only shows a message.
 */
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;

namespace Quaddle.Screens;

/// <summary>
/// The sign-in panel: an account name and a password, then Sign in (an existing account) or Create account, or Cancel.
/// It asks the account service for an access token; what goes wrong is said on the panel, which stays open for another try.
/// </summary>
public sealed class SignInPanel : Behaviour
{
    public const string ObjectName = "SignInPanel";

    public UiInputField? nameField;
    public UiInputField? passwordField;
    public UiText? message;
    public UiButton[] buttons = Array.Empty<UiButton>();

    private CloudAuth? _auth;
    private IReadOnlyList<string> _permissions = Array.Empty<string>();
    /// <summary>
    /// Null before Open and again once Finish has taken it, so a second ending is ignored.
    /// </summary>
    private Action<string?, LoginResult>? _done;
    private bool _busy;

    internal void Open(CloudAuth cloudAuth, IReadOnlyList<string> asked, Action<string?, LoginResult> whenDone)
    {
        _auth = cloudAuth;
        _permissions = asked;
        _done = whenDone;
    }

    /// <summary>A second sign-in press while the panel shows keeps this one.</summary>
    public void Focus() => Say("");

    public void signIn() => Submit(create: false);

    public void createAccount() => Submit(create: true);

    public void cancel() => Finish(null, new LoginResult(true, null));

    private void Submit(bool create)
    {
        if (_busy || _auth is null)
        {
            return;
        }

        // The name is trimmed but the password is kept as typed: a name of only spaces counts as
        // empty, such a password does not.
        var name = (nameField?.text ?? "").Trim();
        var password = passwordField?.text ?? "";
        // Both fields are marked before returning, so two empty ones show together and a filled
        // one gets its normal colour back.
        MarkEmpty(nameField, name.Length == 0);
        MarkEmpty(passwordField, password.Length == 0);
        if (name.Length == 0 || password.Length == 0)
        {
            Say("Type an account name and a password.");
            return;
        }

        if (!_permissions.Contains("public_profile"))
        {
            Say("This game can only ask for your public profile.");
            return;
        }

        SetBusy(true);
        Say(create ? "Creating your account…" : "Signing in…", UiKit.TextColor);
        var asked = create ? _auth.SignUpAsync(name, password, name) : _auth.LogInAsync(name, password);
        var queue = World.Run.MainThread;
        if (queue is null)
        {
            return;
        }

        asked.ContinueOnMainThread(queue, t =>
        {
            // Cancel still works during a request, so the panel may be gone by now and its ending
            // already reported.
            if (!gameObject.Exists)
            {
                return;
            }

            SetBusy(false);
            if (t.IsCompletedSuccessfully)
            {
                Finish(t.Result, new LoginResult(false, null) { Created = create });
                return;
            }

            // A cancelled task has no exception; error is then null and Explain answers as for an
            // unreachable server.
            var error = t.Exception?.GetBaseException();
            // the status and the server's words only: neither the name typed nor the password
            World.Run.Log.LogWarning("Sign-in panel: {What} failed ({Status})", create ? "account creation" : "log-in", (error as CloudException)?.Status);
            Say(Explain(error as CloudException, create));
        });
    }

    /// <summary>
    /// Null is caught by the "0 or null" case, so the 400 case can read e.Message.
    /// </summary>
    internal static string Explain(CloudException? e, bool create) => e?.Status switch
    {
        401 => "Wrong account name or password.",
        409 => "That account name is taken. Choose another, or sign in.",
        429 => "Too many tries. Wait a minute, then try again.",
        0 or null => "The level server cannot be reached. You can still play offline.",
        400 => Sentence(e.Message),
        _ => create ? "The account could not be created. Try again later." : "Signing in did not work. Try again later.",
    };

    /// <summary>
    /// "name too short" becomes "Name too short."
    /// </summary>
    private static string Sentence(string s) =>
        s.Length == 0 ? "That did not work." : char.ToUpperInvariant(s[0]) + s[1..] + (s.EndsWith('.') ? "" : ".");

    private void Finish(string? token, LoginResult result)
    {
        // Cleared before Destroy, because OnDestroy calls Finish again and would otherwise report
        // a cancel ahead of the real result.
        var then = _done;
        _done = null;
        if (then is null)
        {
            return;
        }

        if (gameObject.Exists)
        {
            World.Destroy(gameObject);
        }

        then(token, result);
    }

    // a scene that goes away while the panel shows ends the log-in as cancelled
    public override void OnDestroy() => Finish(null, new LoginResult(true, null));

    private void SetBusy(bool on)
    {
        _busy = on;
        foreach (var b in buttons)
        {
            // Cancel is recognised by its object's name; renaming that object would lock it during
            // a request.
            b.interactable = !on || b.gameObject.name == "cancel";
        }
    }

    private void Say(string text, Engine.Rendering.Color? color = null)
    {
        if (message is not null)
        {
            message.text = text;
            message.color = color ?? UiKit.Refusal with { a = 1 };
        }
    }

    private static void MarkEmpty(UiInputField? field, bool empty)
    {
        if (field?.placeholder is { } p)
        {
            p.color = empty ? UiKit.Refusal : EditorUi.PlaceholderText;
        }
    }
}
