using System.Globalization;
using System.Text.Json;
using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Shop;

/// <summary>
/// The lobby's shop panel: reads the catalogue once per lobby scene, makes one entry per skin
/// under its category's grid, marks what the profile owns and keeps one present skin selected
/// per category. While the panel is shown the lobby's particle display is hidden.
/// </summary>
public sealed class ShopManager : Component
{
    /// <summary>The client that reads the catalogue; set by the lobby's builder.</summary>
    public IRestClient Rest { get; set; } = new OfflineRestClient();

    public const string SettingShopMessage = "Setting Shop";
    public const string FailedMessage = "Connecting Server Failed";

    public GameObject[] p_Roots = [];
    public GameObject[] p_ShopContentRoots = [];
    public GameObject? p_IconPrefab;
    public Dictionary<SkinState, Dictionary<string, ShopSkinMevement>> DicSkins = [];
    public Dictionary<int, string> DicPresentSkins = [];
    public Dictionary<SkinState, GameObject> m_dicPresentMenuState = [];
    public bool isSetUp;
    public ShopSystemMessageWindowMovement? p_ShopSystemMessageWindowMovement;
    public GameObject? p_Particle;

    /// <summary>What shows the present skins outside the shop (the lobby), repainted when another one is worn.</summary>
    public Action? p_OnWear;

    /// <summary>Reads the catalogue and makes the entries, then runs <paramref name="callBack"/>; a built shop does nothing.</summary>
    public void Init(Action? callBack)
    {
        if (isSetUp)
        {
            return;
        }

        if (ProjectManager.Instance is not { } hub)
        {
            Log.LogError("실패/the shop has no hub to read the catalogue through");
            return;
        }

        hub.p_SystemMessage?.SetMessageNormal(SettingShopMessage);
        Rest.Get(
            DocumentUrl.For(hub.p_FireBaseURL, DocumentUrl.ShopInformation),
            body => OnCatalogue(body, callBack),
            () => Fail("the catalogue could not be read from the server"));
    }

    public void AddUnLockSkin(SkinState state, string key) => DicSkins[state][key].SKinUnlock();

    /// <summary>
    /// Makes <paramref name="key"/> the present skin of its category, in the shop and in the
    /// profile; a skin the profile did not wear yet is shown at once through <see cref="p_OnWear"/>.
    /// </summary>
    public void UpdateSkin(SkinState state, string key)
    {
        DicPresentSkins[(int)state] = key;
        DicSkins[state][key].SetOnOffPresentSkin(true);
        if (ProjectManager.Instance is not { } hub)
        {
            return;
        }

        var worn = hub.p_PlayerInfomation?.GetPresentSkin(state) == key;
        hub.SetPlayerPresentSkin(state, key, worn ? null : p_OnWear);
    }

    /// <summary>Owned entries lose their lock and price; from now on the shop is built.</summary>
    public void ShopManagerUpdate()
    {
        foreach (var category in DicSkins.Values)
        {
            foreach (var entry in category.Values)
            {
                if (entry.isUnlock)
                {
                    entry.p_LockImage?.GameObject.SetActive(false);
                    entry.p_PriceText?.GameObject.Parent?.SetActive(false);
                }
            }
        }

        isSetUp = true;
    }

    /// <summary>Selects the present skin's entry again, as after a refused purchase.</summary>
    public void OnToggle(SkinState state) => DicSkins[state][DicPresentSkins[(int)state]].SetOnOffPresentSkin(true);

    public void OnShopMenu(SkinState menuState, bool isOn)
    {
        // Before the catalogue is read there is no content panel to switch.
        if (m_dicPresentMenuState.TryGetValue(menuState, out var content))
        {
            content.SetActive(isOn);
        }
    }

    protected override void OnEnable() => p_Particle?.SetActive(false);

    protected override void OnDisable() => p_Particle?.SetActive(true);

    private void OnCatalogue(string body, Action? callBack)
    {
        if (IsDestroyed)
        {
            // The lobby closed while the catalogue was on its way.
            return;
        }

        try
        {
            Build(body);
            ProjectManager.Instance?.p_SystemMessage?.OffMessageNormal();
            callBack?.Invoke();
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    private void Build(string body)
    {
        for (var c = 0; c < 4; c++)
        {
            DicSkins.Add((SkinState)c, []);
            DicPresentSkins.Add(c, "");
        }

        using var document = JsonDocument.Parse(body);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            BuildCategory(member.Value);
        }
    }

    private void BuildCategory(JsonElement member)
    {
        var tag = Text(member.GetProperty("Tag"));
        var category = CategoryOf(tag);
        m_dicPresentMenuState.Add(category, p_ShopContentRoots[(int)category]);
        var names = member.GetProperty("ShopSkinName");
        var prices = member.GetProperty("ShopSkinPrice");
        var root = p_Roots[(int)category];
        var group = root.GetComponent<ToggleGroup>();
        for (var j = 0; j < names.GetArrayLength(); j++)
        {
            var made = Runtime.Instantiate(p_IconPrefab ?? throw new InvalidOperationException("the shop has no entry template"), root);
            made.Transform.LocalScale = System.Numerics.Vector3.One;
            var key = Text(names[j]);
            var price = int.Parse(Text(prices[j]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var sprite = Resources.Load<Sprite>("ShopImage/" + tag + "/" + key);
            made.Name = key;
            made.RequireComponent<ShopSkinMevement>().Setup(this, category, group, sprite, key, price);
            DicSkins[category].Add(key, made.RequireComponent<ShopSkinMevement>());
        }
    }

    /// <summary>Any other tag is filed under the player's skins.</summary>
    private static SkinState CategoryOf(string tag) => tag switch
    {
        "BackgoundSkin" => SkinState.BackgoundSkin,
        "StairSkin" => SkinState.StairSkin,
        "StairParticleSkin" => SkinState.StairParticleSkin,
        _ => SkinState.PlayerSkin,
    };

    /// <summary>A catalogue value as text: strings as they are, numbers as written.</summary>
    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number => value.GetRawText(),
        _ => throw new FormatException($"a catalogue value is {value.ValueKind}, not text"),
    };

    private void Fail(string message)
    {
        ProjectManager.Instance?.p_SystemMessage?.SetMessageWithButton(E_MessageState.SINGLE, FailedMessage);
        Log.LogError("실패/" + message);
    }
}
