using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Engine.UI;
using Catscade.Sound;

namespace Catscade.Hub;

/// <summary>
/// One sound switch of the option window. Its state lives in a stored setting (0 on, 1 off)
/// and is applied to the present scene's sound controller, the setting and the picture.
/// </summary>
public sealed class ToggleEvent : Component
{
    public Sprite?[] p_Sprites = new Sprite?[2];
    public Image? p_Image;
    public bool m_IsOn = true;
    public E_SoundState SoundState;

    public static string SettingKey(E_SoundState state) => state switch
    {
        E_SoundState.BGM => "BGM_SOUND",
        E_SoundState.UI => "UI_SOUND",
        _ => "EFFECT_SOUND",
    };

    public void SetUpSound()
    {
        m_IsOn = Runtime.Settings.GetInt(SettingKey(SoundState)) == 0;
        SetState();
    }

    public void SetupState(bool onoff)
    {
        m_IsOn = onoff;
        SetState();
    }

    public void OnChangeState()
    {
        m_IsOn = !m_IsOn;
        SetState();
    }

    public void SetState()
    {
        if (ProjectManager.Instance?.p_SoundManager is { } sound)
        {
            switch (SoundState)
            {
                case E_SoundState.BGM:
                    sound.OnOffBGM(m_IsOn);
                    break;
                case E_SoundState.UI:
                    sound.OnOffUISounds(m_IsOn);
                    break;
                default:
                    sound.OnOffEffectSounds(m_IsOn);
                    break;
            }
        }

        Runtime.Settings.SetInt(SettingKey(SoundState), m_IsOn ? 0 : 1);
        ShowState();
    }

    private void ShowState()
    {
        if (p_Image is not null)
        {
            p_Image.Sprite = p_Sprites[m_IsOn ? 0 : 1];
        }
    }

    /// <summary>
    /// The intro scene has no sound controller to set the switches up, so each switch shows its
    /// stored state from the start. It only shows it: scenes with sound apply it when they load,
    /// and applying it again here, the first time the option window opens, would restart the music.
    /// </summary>
    protected override void Start()
    {
        m_IsOn = Runtime.Settings.GetInt(SettingKey(SoundState)) == 0;
        ShowState();
    }
}
