/*
 * Adds to the hub what its sign-in and advertisements need on screen. Build makes the e-mail
 * window, whose fields and buttons are tied to FirebaseLoginManager, and the advertisement canvas,
 * whose parts are handed to a HouseAdScreen component on that canvas. Both hang under the hub
 * object, while the resume object is created in the scene itself. The e-mail window, the banner
 * and the page start switched off.
 */
using System.Numerics;
using Catscade.Art;
using Catscade.Art.Ads;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Intro;
using Catscade.Online;
using Catscade.Platform.Ads;

namespace Catscade.Scenes.Lobby;

/// <summary>The hub's online pieces: the e-mail sign-in window, the advertisement screen, the resume at start.</summary>
public static class HubOnlineBuilder
{
    // The names of the controls, by which scripts and tests reach them.
    public const string EmailLoginWindow = "EmailLoginWindow";
    public const string EmailInputField = "EmailInputField";
    public const string EmailPasswordInputField = "EmailPasswordInputField";
    public const string EmailSignInButton = "EmailSignInButton";
    public const string EmailCreateButton = "EmailCreateButton";
    public const string EmailCloseButton = "EmailCloseButton";
    public const string AdBanner = "AdBanner";
    public const string AdPage = "AdPage";
    public const string AdCloseButton = "AdCloseButton";

    public static void Build(Scene scene, Ui ui, GameObject hubObject, ProjectManager hub, FirebaseLoginManager login, GameServices services)
    {
        BuildEmailWindow(ui, hubObject, hub, login);
        // The cast gives null for any other kind of advertising. The screen is still built then,
        // with no service behind it.
        BuildAdScreen(ui, hubObject, services.Ads as HouseAdvertising);

        // The resume belongs to the intro scene, not to the hub: every intro load runs it once.
        scene.CreateObject("GameLocalInfo").AddComponent<GameLocalInfo>().Credentials = services.Credentials;
    }

    private static void BuildEmailWindow(Ui ui, GameObject hubObject, ProjectManager hub, FirebaseLoginManager login)
    {
        var canvas = ui.Canvas("EmailLoginCanvas", 45, hubObject);
        var window = ui.Fill(canvas, EmailLoginWindow);
        ui.Shade(window, "EmailLoginShade");
        var panel = ui.Panel(window, "EmailLoginPanel", new Vector2(0, 100), new Vector2(900, 1000));
        ui.Label(panel, "EmailLoginTitle", "E-mail sign-in", new Vector2(0, 390), new Vector2(800, 110), 72);
        // The login manager keeps both input fields, so the buttons below pass no text along. The
        // limits are 254 for the address and 128 for the password.
        login.p_EmailInputField = Widgets.Input(ui, panel, EmailInputField, "address@example.com", new Vector2(0, 220), new Vector2(760, 130), limit: 254);
        login.p_EmailInputPasswordField = Widgets.Input(ui, panel, EmailPasswordInputField, "password", new Vector2(0, 60), new Vector2(760, 130), password: true, limit: 128);
        var signIn = ui.Button(panel, EmailSignInButton, "Sign in", new Vector2(0, -120), new Vector2(600, 130), Palette.Button, () => Click(hub, login.EmailLogin));
        ui.Button(panel, EmailCreateButton, "Create account", new Vector2(0, -270), new Vector2(600, 130), Palette.ButtonAlt, () => Click(hub, login.CreateEmail));
        var close = ui.Button(panel, EmailCloseButton, "Close", new Vector2(0, -410), new Vector2(400, 110), Palette.Dusk, () => Click(hub, login.CloseEmailLoginWindows));
        // Enter signs in, Escape closes, and the address is the first field. Creating an account
        // takes a click on its own button.
        ui.Form(window, signIn, close, firstField: login.p_EmailInputField);
        window.SetActive(false);
        login.P_EmailLoginWindow = window;
    }

    /// <summary>
    /// Builds the banner and the full page as two separate parts of one canvas. Pictures and texts
    /// that depend on the advertisement are left null or empty here and reach the screen component
    /// through its fields.
    /// </summary>
    private static void BuildAdScreen(Ui ui, GameObject hubObject, HouseAdvertising? service)
    {
        var canvas = ui.Canvas("AdCanvas", 110, hubObject);
        // The component sits on the canvas, which stays on. Only the banner and the page are
        // switched off, so hiding them does not switch off the component that has to show them.
        var screen = canvas.AddComponent<HouseAdScreen>();
        screen.Service = service;
        var resources = ui.Runtime.Resources;

        var banner = ui.Node(canvas, AdBanner, new Vector2(0, 880), new Vector2(1080, 160));
        ui.Image(banner, resources.Load<Sprite>(AdArt.Banner), Color.White, raycast: true);
        var bannerPicture = ui.Node(banner, "AdBannerPicture", new Vector2(-430, 0), new Vector2(140, 140));
        screen.p_BannerPicture = ui.Image(bannerPicture, null, Color.White);
        screen.p_BannerPicture.PreserveAspect = true;
        screen.p_BannerText = ui.Label(banner, "AdBannerText", "", new Vector2(60, 10), new Vector2(820, 90), 46, Palette.Cream, TextAnchor.MiddleLeft);
        ui.Label(banner, "AdBannerTag", "Ad", new Vector2(490, -50), new Vector2(80, 40), 28, Palette.Peach);
        screen.p_Banner = banner;
        // Switched off separately from the page, so either can be shown without the other.
        banner.SetActive(false);

        var page = ui.Fill(canvas, AdPage);
        ui.Shade(page, "AdPageShade", Palette.Night);
        var background = ui.Fill(page, "AdPageBackground");
        screen.p_PageBackground = ui.Image(background, null, new Color(1f, 1f, 1f, 0.85f));
        var card = ui.Node(page, "AdCard", new Vector2(0, 60), new Vector2(840, 1120));
        ui.Image(card, resources.Load<Sprite>(AdArt.Card), Color.White);
        var ribbon = ui.Node(card, "AdRibbon", new Vector2(0, 470), new Vector2(700, 160));
        ui.Image(ribbon, resources.Load<Sprite>(AdArt.Ribbon), Color.White);
        screen.p_PageTitle = ui.Label(ribbon, "AdTitle", "", new Vector2(0, 4), new Vector2(640, 110), 52, Color.White);
        var picture = ui.Node(card, "AdPicture", new Vector2(0, 40), new Vector2(620, 620));
        screen.p_PagePicture = ui.Image(picture, null, Color.White);
        screen.p_PagePicture.PreserveAspect = true;
        screen.p_PageCaption = ui.Label(card, "AdCaption", "", new Vector2(0, -360), new Vector2(760, 120), 50, Palette.Ink);
        ui.Label(card, "AdHouseNote", "Catscade house advertisement", new Vector2(0, -470), new Vector2(760, 60), 32, Palette.Dusk);

        var progress = ui.Node(page, "AdProgress", new Vector2(0, -640), new Vector2(840, 40));
        ui.Image(progress, resources.Load<Sprite>("UI/Button"), new Color(1f, 1f, 1f, 0.25f));
        // The fill covers the whole track and is cut horizontally by FillAmount, which starts at
        // 0, so the bar begins empty.
        var fill = ui.Fill(progress, "AdProgressFill");
        screen.p_Progress = ui.Image(fill, resources.Load<Sprite>("UI/Button"), Palette.Peach);
        screen.p_Progress.Type = ImageType.FilledHorizontal;
        screen.p_Progress.FillAmount = 0f;
        screen.p_ProgressRoot = progress;

        screen.p_CountDown = ui.Label(page, "AdCountDown", "", new Vector2(420, 860), new Vector2(120, 120), 64, Palette.Cream);
        // Calls the screen's Close directly, without the click sound that the e-mail window's
        // buttons make.
        var close = ui.Button(page, AdCloseButton, "Close", new Vector2(0, -780), new Vector2(420, 130), Palette.Button, screen.Close);
        screen.p_CloseButton = close;

        // The page owns the back key: Escape closes it as its close control would, and only once that shows.
        ui.Form(page, null, close, modal: true);
        // Relies on the button's label being named after the button with "Label" added. The name
        // is written out here, so changing the AdCloseButton constant means changing this text
        // too; otherwise the lookup quietly gives null.
        screen.p_CloseLabel = close.GameObject.Find("AdCloseButtonLabel")?.GetComponent<Text>();
        page.SetActive(false);
        screen.p_Page = page;
    }

    /// <summary>
    /// Starts the sound before the action, so the click is heard even when the action closes the
    /// window.
    /// </summary>
    private static void Click(ProjectManager hub, Action action)
    {
        hub.PlayerSound(InterfaceSounds.Click);
        action();
    }
}
