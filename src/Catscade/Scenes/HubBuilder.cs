/*
 * Builds the hub object in one pass: Build adds its components and gives them the services, then
 * makes the windows under the same object and stores them in fields of those components. The
 * components come first because the windows' buttons are bound to their methods. The message
 * overlay fills in SystemMessage's fields itself, while the option window and the sign-in choice
 * are returned for Build to store in the hub. These windows are built once and start switched off,
 * to be shown later by switching them on. HubOnlineBuilder then adds its own windows to the same
 * hub.
 */
using System.Numerics;
using Catscade.Art;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Sound;

namespace Catscade.Scenes;

/// <summary>
/// The hub object of the intro scene with its sibling components and the windows it keeps
/// across scenes: the message overlay (its first child), the option window and the sign-in choice.
/// </summary>
public static class HubBuilder
{
    // The names of the controls, by which scripts and tests reach them.
    public const string MessageBackground = "MessageBackground";
    public const string MessageWithButton = "MessageWithButton";
    public const string MessageWithButtonText = "MessageWithButtonText";
    public const string MessageReasonText = "MessageReasonText";
    public const string MessageOkButton = "MessageOkButton";
    public const string MessageYesButton = "MessageYesButton";
    public const string MessageNoButton = "MessageNoButton";
    public const string OptionWindow = "OptionWindow";
    public const string BgmSwitch = "BgmSwitch";
    public const string UiSoundSwitch = "UiSoundSwitch";
    public const string EffectSoundSwitch = "EffectSoundSwitch";
    public const string OptionLogoutButton = "OptionLogoutButton";
    public const string OptionCloseButton = "OptionCloseButton";
    public const string OptionQuitButton = "OptionQuitButton";
    public const string OptionShopUploadButton = "OptionShopUploadButton";
    public const string SelectLoginWay = "SelectLoginWay";
    public const string EmailLoginButton = "EmailLoginButton";
    public const string GoogleLoginButton = "GoogleLoginButton";

    public const string HubName = "ProjectManager";

    /// <summary>
    /// Works from top to bottom: a component must have its services before a window that reads them
    /// is built, and hub, community, message and login must exist before the buttons that call
    /// them.
    /// </summary>
    public static ProjectManager Build(Scene scene, GameServices services)
    {
        var ui = new Ui(scene.Runtime);
        var hubObject = scene.CreateObject(HubName);
        var hub = hubObject.AddComponent<ProjectManager>();
        hub.p_FireBaseURL = services.DatabaseUrl;
        hub.Rest = services.Rest;
        var community = hubObject.AddComponent<FirebaseCommunity>();
        community.Rest = services.Rest;
        // May be null. It has to be set before BuildOptionWindow runs, which reads it to decide
        // whether the upload button shows.
        community.OperatorRest = services.OperatorRest;
        var message = hubObject.AddComponent<SystemMessage>();
        // Off until the first successful sign-in switches it on.
        var admob = hubObject.AddComponent<Admob>();
        admob.Ads = services.Ads;
        admob.Enabled = false;
        // GoogleManager and FirebaseLoginManager are given the same GameSignIn, so both work on
        // one sign-in object.
        hub.p_GoogleManager = hubObject.AddComponent<GoogleManager>();
        hub.p_GoogleManager.SignIn = services.GameSignIn;
        var login = hubObject.AddComponent<FirebaseLoginManager>();
        login.Accounts = services.Accounts;
        login.GameSignIn = services.GameSignIn;
        login.Credentials = services.Credentials;
        hubObject.AddComponent<ServerWatch>().Server = services.Server;

        // Keep this the first of the window builders: the overlay's canvas has to be the hub's
        // first child.
        BuildMessageOverlay(ui, hubObject, message);
        hub.p_OptionWindow = BuildOptionWindow(ui, hubObject, hub, community);
        hub.p_SelectLoginWay = BuildSelectLoginWay(ui, hubObject, hub, login);
        Lobby.HubOnlineBuilder.Build(scene, ui, hubObject, hub, login, services);
        return hub;
    }

    private static void BuildMessageOverlay(Ui ui, GameObject hubObject, SystemMessage message)
    {
        // The canvas numbers keep the hub's layers apart: 40 for the sign-in choice, 45 for the
        // e-mail window, 50 for the options, 100 for messages and 110 for advertisements.
        var canvas = ui.Canvas("SystemMessageCanvas", 100, hubObject);
        // The canvas is switched off as well as the parts inside it, so a message shows only when
        // the canvas and the parts it needs are all on. No field of message receives the canvas,
        // unlike those parts.
        canvas.SetActive(false);
        var background = ui.Shade(canvas, MessageBackground);
        var plain = ui.Panel(canvas, "MessagePlain", Vector2.Zero, new Vector2(860, 360));
        var plainText = ui.Label(plain, "MessagePlainText", "", Vector2.Zero, new Vector2(780, 300), 54);
        var withButton = ui.Panel(canvas, MessageWithButton, Vector2.Zero, new Vector2(860, 640));
        var buttonText = ui.Label(withButton, MessageWithButtonText, "", new Vector2(0, 140), new Vector2(780, 280), 54);
        var reason = ui.Label(withButton, MessageReasonText, "", new Vector2(0, -30), new Vector2(780, 130), 40, Palette.Dusk);

        // The two button rows take their names from the members of E_MessageState, so renaming a
        // member renames its node. They share one position, so only one of them should be on at a
        // time.
        var single = ui.Node(withButton, nameof(E_MessageState.SINGLE), new Vector2(0, -230), new Vector2(780, 130));
        // The message buttons call CloseMessageWithButton directly instead of going through Click,
        // so no click sound is started here.
        ui.Button(single, MessageOkButton, "OK", Vector2.Zero, new Vector2(360, 120), Palette.Button, message.CloseMessageWithButton);
        var dual = ui.Node(withButton, nameof(E_MessageState.DOUBLE), new Vector2(0, -230), new Vector2(780, 130));
        ui.Button(dual, MessageYesButton, "OK", new Vector2(-190, 0), new Vector2(340, 120), Palette.Button, message.CloseMessageWithButton);
        ui.Button(dual, MessageNoButton, "Cancel", new Vector2(190, 0), new Vector2(340, 120), Palette.ButtonAlt, message.CloseMessageWithButton);

        foreach (var hidden in new[] { background, plain, withButton, single, dual })
        {
            hidden.SetActive(false);
        }

        message.p_Backgound = background;
        // This array and the next are parallel: index 0 is the plain message and index 1 the one
        // with buttons. Change their order only together.
        message.p_MessageRoots = [plain, withButton];
        message.p_Messages = [plainText, buttonText];
        message.p_Reason = reason;
        // Index 0 holds the row with one button, index 1 the row with two.
        message.p_Buttons = [single, dual];

        // Enter presses OK; a progress message has no button, but while it shows the keys reach nothing behind it.
        ui.Form(plain, null);
        // The button is looked up by the name it was just given. If the two names ever differed,
        // the form would get null, as the plain message does, and Enter would press nothing.
        ui.Form(single, single.Find(MessageOkButton)?.GetComponent<Button>());
        ui.Form(dual, dual.Find(MessageYesButton)?.GetComponent<Button>());
    }

    /// <summary>
    /// Returns the window inside the canvas, not the canvas. Only the window is switched off, so
    /// switching it on is enough to show the options.
    /// </summary>
    private static GameObject BuildOptionWindow(Ui ui, GameObject hubObject, ProjectManager hub, FirebaseCommunity community)
    {
        var canvas = ui.Canvas("OptionCanvas", 50, hubObject);
        var window = ui.Fill(canvas, OptionWindow);
        ui.Shade(window, "OptionShade");
        var panel = ui.Panel(window, "OptionPanel", Vector2.Zero, new Vector2(880, 1460));
        ui.Label(panel, "OptionTitle", "Options", new Vector2(0, 610), new Vector2(800, 120), 80);

        var switches = new List<ToggleEvent>();
        (E_SoundState Channel, string Name, string Label)[] rows =
        [
            (E_SoundState.BGM, BgmSwitch, "Music"),
            (E_SoundState.UI, UiSoundSwitch, "Buttons"),
            (E_SoundState.EFFECT, EffectSoundSwitch, "Effects"),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            // The rows are 190 apart, starting at 430: music at 430, buttons at 240 and effects at
            // 50, which leaves room for the log-out button at -130. A fourth row would land at
            // -140, on top of that button.
            switches.Add(BuildSwitch(ui, panel, hub, rows[i].Channel, rows[i].Name, rows[i].Label, 430 - (i * 190)));
        }

        // The toggles keep the order of rows: BGM, UI, EFFECT.
        hub.p_ToggleEvents = [.. switches];
        ui.Button(panel, OptionLogoutButton, "Log out", new Vector2(0, -130), new Vector2(520, 130), Palette.Dusk, () => Click(hub, hub.LogoutAll));
        var close = ui.Button(panel, OptionCloseButton, "Close", new Vector2(0, -280), new Vector2(520, 130), Palette.ButtonAlt, () => Click(hub, hub.PopBackEvent));
        // Close is given for both keys, so Enter and Escape close the window and neither can log
        // out or quit.
        ui.Form(window, close, close);
        ui.Button(panel, OptionQuitButton, "Quit", new Vector2(0, -430), new Vector2(520, 130), Palette.Button, () => Click(hub, hub.QuitGame));

        // Only the server's operator may write the catalogue, so only a game given the credential offers it.
        var upload = ui.Button(panel, OptionShopUploadButton, "Upload shop catalogue", new Vector2(0, -600), new Vector2(720, 110), Palette.Stair, () => Click(hub, community.SetShopInfo), 44);
        // Decided once, while building: the button exists either way, and a credential set later
        // would not make it appear.
        upload.GameObject.SetActive(community.OperatorRest is not null);
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Makes one sound switch: a picture button whose own object carries the ToggleEvent that swaps
    /// its picture.
    /// </summary>
    private static ToggleEvent BuildSwitch(Ui ui, GameObject panel, ProjectManager hub, E_SoundState channel, string name, string label, float y)
    {
        // The file name comes from the enum member, for example "UI/Sound/BGM_On" and
        // "UI/Sound/BGM_Off", so renaming a member of E_SoundState also changes the pictures
        // looked for.
        var on = ui.Runtime.Resources.Load<Sprite>($"UI/Sound/{channel}_On");
        var off = ui.Runtime.Resources.Load<Sprite>($"UI/Sound/{channel}_Off");
        // The button is made without an action because the toggle it should call sits on the
        // button's own object and can only be added afterwards. The listener is attached below.
        var button = ui.PictureButton(panel, name, on, new Vector2(-220, y), new Vector2(150, 150), null);
        var toggle = button.GameObject.AddComponent<ToggleEvent>();
        toggle.SoundState = channel;
        // Index 0 is the picture for on, index 1 the one for off.
        toggle.p_Sprites = [on, off];
        toggle.p_Image = button.GetComponent<Image>();
        button.OnClickEvent.AddListener(() => Click(hub, toggle.OnChangeState));
        ui.Label(panel, name + "Label", label, new Vector2(110, y), new Vector2(440, 150), 60, alignment: TextAnchor.MiddleLeft);
        return toggle;
    }

    private static GameObject BuildSelectLoginWay(Ui ui, GameObject hubObject, ProjectManager hub, FirebaseLoginManager login)
    {
        var canvas = ui.Canvas("LoginCanvas", 40, hubObject);
        var panel = ui.Fill(canvas, SelectLoginWay);
        ui.Shade(panel, "SelectLoginWayShade", new Color(0f, 0f, 0f, 0.35f));
        var box = ui.Panel(panel, "SelectLoginWayPanel", new Vector2(0, -250), new Vector2(860, 620));
        ui.Label(box, "SelectLoginWayTitle", "Sign in to play", new Vector2(0, 200), new Vector2(800, 120), 70);
        // E-mail is the form's main button, so Enter chooses it. No button is given for Escape.
        ui.Form(panel, ui.Button(box, EmailLoginButton, "E-mail", new Vector2(0, 30), new Vector2(600, 140), Palette.Button, () => Click(hub, login.OpenEmailLoginWindows)));
        // The manager is read at the time of the click. If it is null, the click only makes its
        // sound.
        ui.Button(box, GoogleLoginButton, "Google", new Vector2(0, -150), new Vector2(600, 140), Palette.ButtonAlt, () => Click(hub, () => hub.p_GoogleManager?.LogIn()));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The sound is asked for before the action, so it comes first even when the action closes the
    /// window, logs out or quits.
    /// </summary>
    private static void Click(ProjectManager hub, Action action)
    {
        hub.PlayerSound(InterfaceSounds.Click);
        action();
    }
}
