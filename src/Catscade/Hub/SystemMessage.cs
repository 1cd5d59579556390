using Catscade.Engine.Core;
using Catscade.Engine.UI;

namespace Catscade.Hub;

/// <summary>
/// The modal message overlay on the hub: a plain message (the caller removes it) or a message
/// with buttons (its buttons close it). It only shows and hides its panels. A message with buttons
/// may carry a reason, a smaller line under its text that says what happened.
/// </summary>
public sealed class SystemMessage : Component
{
    public Dictionary<E_MessageState, GameObject> DicButtons = [];
    public GameObject[] p_MessageRoots = [];
    public Text[] p_Messages = [];
    public GameObject[] p_Buttons = [];
    public GameObject? p_Backgound;
    public Text? p_Reason;

    public void SetMessageNormal(string Message, Action? callBack = null)
    {
        foreach (var root in p_MessageRoots)
        {
            root.SetActive(false);
        }

        GameObject.SetActive(true);
        p_Backgound?.SetActive(true);
        p_MessageRoots[0].SetActive(true);
        p_Messages[0].Value = Message;
        callBack?.Invoke();
    }

    public void OffMessageNormal()
    {
        p_Backgound?.SetActive(false);
        p_MessageRoots[0].SetActive(false);
    }

    /// <summary>Shows the form with buttons; <paramref name="reason"/>, when given, stands under the text.</summary>
    public void SetMessageWithButton(E_MessageState state, string Message, Action? callBack = null, string? reason = null)
    {
        p_Backgound?.SetActive(true);
        foreach (var root in p_MessageRoots)
        {
            root.SetActive(false);
        }

        GameObject.SetActive(true);
        p_MessageRoots[1].SetActive(true);
        p_Messages[1].Value = Message;
        if (p_Reason is not null)
        {
            p_Reason.Value = reason ?? "";
        }

        if (DicButtons.TryGetValue(state, out var layout))
        {
            layout.SetActive(true);
        }

        callBack?.Invoke();
    }

    /// <summary>What a layout's buttons do: close the message with buttons.</summary>
    public void CloseMessageWithButton()
    {
        p_Backgound?.SetActive(false);
        p_MessageRoots[1].SetActive(false);
        foreach (var layout in p_Buttons)
        {
            layout.SetActive(false);
        }
    }

    /// <summary>The reason under the message with buttons; "" when it has none.</summary>
    public string Reason => p_Reason?.Value ?? "";

    /// <summary>A message with buttons is up, waiting for the player.</summary>
    public bool IsShowingButtons => p_MessageRoots.Length > 1 && p_MessageRoots[1].ActiveInHierarchy;

    /// <summary>Open means the background is up with some panel on it.</summary>
    public bool IsShowing => p_Backgound is { ActiveInHierarchy: true };

    protected override void Start()
    {
        foreach (var layout in p_Buttons)
        {
            if (layout.Name == nameof(E_MessageState.SINGLE))
            {
                DicButtons[E_MessageState.SINGLE] = layout;
            }
            else if (layout.Name == nameof(E_MessageState.DOUBLE))
            {
                DicButtons[E_MessageState.DOUBLE] = layout;
            }
        }

        GameObject.GetChild(0)?.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var root in p_MessageRoots)
        {
            root.SetActive(false);
        }

        foreach (var layout in p_Buttons)
        {
            layout.SetActive(false);
        }
    }
}
