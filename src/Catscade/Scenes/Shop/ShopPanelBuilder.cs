/*
 * Builds the skin shop under a given parent and returns its ShopManager, with the panel hidden.
 * For each SkinState value Build makes a content panel with a grid and then the tab that selects
 * it, and stores both roots in the manager in the same order. The entry template and the purchase
 * window follow, also handed over through the manager's fields. At run time a tab's toggle calls
 * its ShopMenuMovement, which knows the manager and its own category, while closing goes through
 * the hub's back events.
 */
using System.Numerics;
using Catscade.Art;
using Catscade.Art.Shop;
using Catscade.Art.Skins;
using Catscade.Engine.Core;
using Catscade.Engine.Mathematics;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform;
using Catscade.Shop;

namespace Catscade.Scenes.Shop;

/// <summary>
/// The shop panel's scene data: four category tabs across the top, a scrolling grid per category,
/// the entry template and the purchase window, with stable names for scripts and tests. The panel
/// is built hidden; the lobby shows it once the shop is set up.
/// </summary>
public static class ShopPanelBuilder
{
    public const string PanelName = "ShopPanel";
    public const string TemplateName = "ShopSkin";
    public const string WindowName = "ShopSystemMessageWindow";
    public const string BuyButtonName = "ShopBuyButton";
    public const string WindowCloseButtonName = "ShopWindowCloseButton";
    public const string CloseButtonName = "ShopCloseButton";
    /// <summary>
    /// Used for the row of tabs, the content panels and the grid's side padding, so a change here
    /// moves all three together.
    /// </summary>
    public const float TabsWidth = 960f;

    /// <summary>
    /// Indexed by the number of the SkinState, so there must be a label for each value, in the
    /// order of the values; a category without one makes Tab throw.
    /// </summary>
    private static readonly string[] TabLabels = ["Cats", "Scenery", "Stairs", "Sparkles"];
    /// <summary>
    /// Shared by the grid's cells, the entry template and the selection ring, which is drawn
    /// slightly larger.
    /// </summary>
    private static readonly Vector2 CellSize = new(290f, 350f);

    /// <summary>
    /// Built from the value's number, not its name: value 0 gives "ShopTab0". Renaming a category
    /// leaves the names alone, renumbering it changes them. The same holds for ContentName and
    /// GridName.
    /// </summary>
    public static string TabName(SkinState state) => "ShopTab" + (int)state;

    public static string ContentName(SkinState state) => "ShopContent" + (int)state;

    public static string GridName(SkinState state) => "ShopGrid" + (int)state;

    /// <summary>
    /// Builds the panel under <paramref name="parent"/> (an interface object or canvas), reading
    /// its catalogue through <paramref name="rest"/>; <paramref name="particle"/> is hidden while it shows.
    /// </summary>
    public static ShopManager Build(Ui ui, GameObject parent, IRestClient rest, GameObject? particle = null)
    {
        var panel = ui.Fill(parent, PanelName);
        var shop = panel.AddComponent<ShopManager>();
        shop.Rest = rest;
        shop.p_Particle = particle;
        ui.Shade(panel, "ShopShade", Palette.Night.WithAlpha(0.7f));
        // Below the banner that the lobby shows across the top of the screen.
        var frame = ui.Panel(panel, "ShopFrame", new Vector2(0, -90), new Vector2(1020, 1640), Palette.PanelFill);
        Header(ui, frame);
        var tabs = ui.Node(frame, "ShopTabs", new Vector2(0, 595), new Vector2(TabsWidth, 170));
        tabs.AddComponent<ToggleGroup>();
        // GetValues returns the values in ascending order, so the roots appended below line up
        // with the categories: with values 0 to 3, index and category number are the same.
        foreach (var state in Enum.GetValues<SkinState>())
        {
            var content = Content(ui, frame, state);
            // Each pass copies the earlier entries into a new collection and adds one at the end,
            // so the manager's field must start out empty and not null.
            shop.p_ShopContentRoots = [.. shop.p_ShopContentRoots, content];
            // Content has just created the grid under this very name, so the lookup finds it.
            shop.p_Roots = [.. shop.p_Roots, content.Find(GridName(state))!];
            Tab(ui, tabs, shop, state);
        }

        // Both the template and the window hang on the panel and not on the frame, so they are
        // outside the scrolling contents.
        shop.p_IconPrefab = EntryTemplate(ui, panel);
        shop.p_ShopSystemMessageWindowMovement = Window(ui, panel);
        // Hidden once everything is in place; each content panel keeps its own active state
        // beneath it.
        panel.SetActive(false);
        return shop;
    }

    private static void Header(Ui ui, GameObject frame)
    {
        ui.Label(frame, "ShopTitle", "Skin Shop", new Vector2(0, 745), new Vector2(560, 110), 84, Palette.Ink);
        var coin = ui.Node(frame, "ShopCoin", new Vector2(-340, 745), new Vector2(260, 90));
        ui.Image(coin, null, Palette.Ink.WithAlpha(0.08f));
        CoinPicture(ui, coin, "ShopCoinIcon", new Vector2(-85, 0), 70);
        var count = ui.Label(coin, "ShopCoinText", "0", new Vector2(35, 0), new Vector2(170, 90), 56, Palette.Ink, TextAnchor.MiddleLeft);
        // The view component gets the label it is to update; "0" is just the starting text.
        coin.AddComponent<ShopCoinView>().p_Text = count;
        var close = ui.Button(frame, CloseButtonName, "Close", new Vector2(365, 745), new Vector2(220, 100), Palette.ButtonAlt, Close, 52);
        // The form belongs to the whole panel, which is the frame's parent. It has a closing
        // button but no confirming one, since buying happens in the window with a form of its own.
        ui.Form(frame.Parent!, null, close);
    }

    /// <summary>
    /// Does not hide the panel directly but asks the hub to take back the latest step. Without a
    /// hub, nothing happens.
    /// </summary>
    private static void Close()
    {
        ProjectManager.Instance?.PlayerSound(InterfaceSounds.Click);
        ProjectManager.Instance?.PopBackEvent();
    }

    private static void Tab(Ui ui, GameObject tabs, ShopManager shop, SkinState state)
    {
        // Tabs sit from the left with 10 units around each: four of them use the width less 50.
        var width = (TabsWidth - 50f) * 0.25f;
        // With a width of (960 - 50) / 4 = 227.5, value 0 is centred at -480 + 10 + 113.75 =
        // -356.25 and each further one 237.5 to the right. Value 3 lands at 356.25 and ends at
        // 470, 10 short of the edge. The factor 0.25 and the 50 both assume four categories.
        var x = -(TabsWidth * 0.5f) + 10f + ((int)state * (width + 10f)) + (width * 0.5f);
        var tab = ui.Node(tabs, TabName(state), new Vector2(x, 0), new Vector2(width, 170));
        var plate = ui.Image(tab, ui.ButtonSprite, Palette.ButtonAlt, raycast: true);
        // A second plate in the selected colour that covers the first; as the toggle's checkmark
        // it is visible while the tab is on. It comes before the icon and the label, so these stay
        // on top.
        var on = ui.Image(ui.Fill(tab, TabName(state) + "On"), ui.ButtonSprite, Palette.Button);
        ui.Image(ui.Node(tab, TabName(state) + "Icon", new Vector2(0, 22), new Vector2(96, 96)), ui.Runtime.Resources.Load<Sprite>(ShopArt.TabIcon(state)), Color.White).PreserveAspect = true;
        ui.Label(tab, TabName(state) + "Label", TabLabels[(int)state], new Vector2(0, -55), new Vector2(width, 50), 40, Color.White);

        var toggle = tab.AddComponent<Toggle>();
        toggle.TargetGraphic = plate;
        toggle.Checkmark = on;
        toggle.Group = tabs.GetComponent<ToggleGroup>();
        // The first category starts selected, the same one whose content panel is left active in
        // Content; the two conditions have to agree. Setting it without notice keeps ChangeState
        // from running during the build.
        toggle.SetIsOnWithoutNotify(state == SkinState.PlayerSkin);
        // Brings the picture in line by hand with the state that was just set silently.
        on.Enabled = toggle.IsOn;

        var menu = tab.AddComponent<ShopMenuMovement>();
        menu.p_SkinState = state;
        menu.P_Toggle = toggle;
        menu.p_ShopManager = shop;
        menu.p_Root = tabs.GetComponent<RectTransform>();
        // The handler ignores the new value, so ChangeState is called when a tab goes off as well
        // as when it goes on; P_Toggle is there to tell the two apart. It is attached last, when
        // the menu's fields are filled.
        toggle.OnValueChanged.AddListener(_ => menu.ChangeState());
    }

    /// <summary>A category's content panel: a scroll view over a grid of three columns that grows with its entries.</summary>
    private static GameObject Content(Ui ui, GameObject frame, SkinState state)
    {
        var content = ui.Node(frame, ContentName(state), new Vector2(0, -150), new Vector2(TabsWidth, 1300));
        ui.Image(content, null, Palette.Peach.WithAlpha(0.3f), raycast: true);
        var scroll = content.AddComponent<ScrollRect>();
        var grid = ui.Runtime.CreateObject(GridName(state), content);
        var rect = grid.AddComponent<RectTransform>();
        // Fixed to the top edge at full width with a top pivot, so the grid grows downwards as
        // entries are added.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, 0f);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = CellSize;
        layout.Spacing = new Vector2(25f, 25f);
        layout.ColumnCount = 3;
        // Centres the three columns: 960 - 3 * 290 - 50 leaves 40, so 20 on each side. The 50 is
        // the two gaps of 25 and has to change with the spacing or the column count.
        layout.PaddingLeft = (TabsWidth - (3 * CellSize.X) - 50f) * 0.5f;
        layout.PaddingTop = 25f;
        layout.FitHeight = true;
        // A group for each grid, separate from the one on the tabs, so a selection among skins
        // does not affect the chosen tab.
        grid.AddComponent<ToggleGroup>();
        scroll.Content = rect;
        content.SetActive(state == SkinState.PlayerSkin);
        return content;
    }

    /// <summary>One tile: card, picture (with an outline the stair particles switch on), lock, price, selection ring.</summary>
    private static GameObject EntryTemplate(Ui ui, GameObject panel)
    {
        var runtime = ui.Runtime;
        // The tile and its parts are made with CreateTemplate, then dressed through ui.Image like
        // ordinary objects.
        var entry = runtime.CreateTemplate(TemplateName, panel);
        entry.AddComponent<RectTransform>().SizeDelta = CellSize;
        var card = ui.Image(entry, ui.PanelSprite, Color.White, raycast: true);
        var skin = entry.AddComponent<ShopSkinMevement>();
        var toggle = entry.AddComponent<Toggle>();
        toggle.TargetGraphic = card;

        var picture = TemplateNode(runtime, entry, "Picture", new Vector2(0, 30), new Vector2(250, 250));
        skin.p_ShwoingImage = ui.Image(picture, null, Color.White);
        skin.p_ShwoingImage.PreserveAspect = true;
        var outline = picture.AddComponent<Outline>();
        outline.EffectColor = Palette.Ink;
        outline.EffectDistance = new Vector2(5f, 5f);
        // Off in the template; an entry that needs the outline has to enable it on its own copy.
        outline.Enabled = false;

        // Has the same centre as the picture and is created after it, so the lock lies over the
        // middle of the skin.
        var lockImage = TemplateNode(runtime, entry, "Lock", new Vector2(0, 30), new Vector2(120, 120));
        skin.p_LockImage = ui.Image(lockImage, runtime.Resources.Load<Sprite>("UI/Lock"), Color.White);
        skin.p_LockImage.PreserveAspect = true;

        var price = TemplateNode(runtime, entry, "Price", new Vector2(0, -138), new Vector2(250, 56));
        var text = TemplateNode(runtime, price, "PriceText", new Vector2(25, 0), new Vector2(170, 56));
        skin.p_PriceText = text.AddComponent<Text>();
        skin.p_PriceText.FontSize = 48;
        skin.p_PriceText.Color = Palette.Ink;
        // A child of the price text, so it moves and disappears together with it. Its centre is at
        // 25 - 90 = -65 within the price strip.
        var coin = TemplateNode(runtime, text, "PriceCoin", new Vector2(-90, 0), new Vector2(50, 50));
        CoinImage(ui, coin);

        // Larger than the cell by 16, so the ring stands out 8 on every side; the gaps of 25
        // between tiles leave room for that.
        var selected = TemplateNode(runtime, entry, "Selected", Vector2.Zero, CellSize + new Vector2(16, 16));
        var ring = ui.Image(selected, runtime.Resources.Load<Sprite>(ShopArt.SelectedFrame), Palette.Button);
        // Starts hidden, matching a toggle that has not been selected; as the checkmark it then
        // follows the toggle.
        ring.Enabled = false;
        toggle.Checkmark = ring;
        return entry;
    }

    private static GameObject TemplateNode(GameRuntime runtime, GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = runtime.CreateTemplate(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    /// <summary>The purchase window: a dim layer, the skin's key and the sum, buy and close.</summary>
    private static ShopSystemMessageWindowMovement Window(Ui ui, GameObject panel)
    {
        var root = ui.Fill(panel, WindowName);
        // Added before the buttons are made, because the Close handler captures it.
        var window = root.AddComponent<ShopSystemMessageWindowMovement>();
        ui.Shade(root, "ShopWindowShade");
        var box = ui.Panel(root, "ShopWindowPanel", Vector2.Zero, new Vector2(860, 780));
        ui.Label(box, "ShopWindowTitle", "Buy this skin?", new Vector2(0, 290), new Vector2(780, 100), 70, Palette.Ink);
        CoinPicture(ui, box, "ShopWindowCoin", new Vector2(0, 190), 80);
        window.p_ExplainText = ui.Label(box, "ShopWindowExplain", "", new Vector2(0, 40), new Vector2(780, 200), 68, Palette.Ink);
        ui.Label(box, "ShopWindowLegend", "coins - price : left", new Vector2(0, -90), new Vector2(780, 60), 40, Palette.Ink.WithAlpha(0.6f));
        // Gets no handler here, unlike Close; the window component receives the button itself and
        // can attach the purchase to it.
        window.p_BuyButton = ui.Button(box, BuyButtonName, "Buy", new Vector2(-195, -270), new Vector2(340, 130), Palette.Button, null, 60);
        var close = ui.Button(box, WindowCloseButtonName, "Close", new Vector2(195, -270), new Vector2(340, 130), Palette.ButtonAlt, () =>
        {
            ProjectManager.Instance?.PlayerSound(InterfaceSounds.Click);
            window.CloseWindow();
        }, 60);
        // Buy is the form's confirming button and Close its closing one.
        ui.Form(root, window.p_BuyButton, close);
        root.SetActive(false);
        return window;
    }

    private static void CoinPicture(Ui ui, GameObject parent, string name, Vector2 position, float size) =>
        CoinImage(ui, ui.Node(parent, name, position, new Vector2(size, size)));

    private static void CoinImage(Ui ui, GameObject obj)
    {
        var sprite = ui.Runtime.Resources.Load<Sprite>("Item/" + CoinArt.Name);
        var image = ui.Image(obj, sprite, Color.White);
        image.PreserveAspect = true;
        // An image without a sprite would show as a plain white square, so it is switched off when
        // the coin picture cannot be loaded.
        image.Enabled = sprite is not null;
    }
}
