using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.Audio;

/// <summary>Two sliders for the music and effects volumes; they show the stored volumes and move them.</summary>
public class SoundPanelComponent : Behaviour
{
    public SoundManager? SoundManager;
    public Slider? MusicSlider, SfxSlider;

    protected override void Start()
    {
        SoundManager ??= SoundManager.Instance;
        if (SoundManager == null) return;
        if (MusicSlider != null)
        {
            MusicSlider.SetValueWithoutNotify(SoundManager.GetMusicVolume());
            MusicSlider.OnValueChanged.AddListener(SoundManager.SetMusicVolume);
        }
        if (SfxSlider != null)
        {
            SfxSlider.SetValueWithoutNotify(SoundManager.GetSfxVolume());
            SfxSlider.OnValueChanged.AddListener(SoundManager.SetSfxVolume);
        }
    }

    protected override void OnDestroy()
    {
        if (SoundManager == null) return;
        MusicSlider?.OnValueChanged.RemoveListener(SoundManager.SetMusicVolume);
        SfxSlider?.OnValueChanged.RemoveListener(SoundManager.SetSfxVolume);
    }
}

/// <summary>
/// Plays the button sound when the pointer goes down on a control: once per plain button until another control is
/// chosen, and every time on a toggle.
/// </summary>
public class UiSoundsController : Behaviour
{
    public AudioSource? AudioSource;
    public Halvorn.Kelvaro.NimbrelGameModeAudioClips? audioClips;

    private GameObject? lastSelectedObject;
    private Toggle? currentInteractable, lastInteractable;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var events = EventSystem.Current;
        if (!events.IsPointerOverGameObject()) return;
        var selected = events.CurrentSelectedGameObject;
        if (selected == null) return;
        currentInteractable = selected.GetComponent<Toggle>();
        if (!ReferenceEquals(selected, lastSelectedObject) || (lastInteractable != null && ReferenceEquals(lastInteractable, currentInteractable)))
        {
            audioClips?.PlayButtonPressedSound(AudioSource);
            lastSelectedObject = selected;
            lastInteractable = currentInteractable;
        }
    }
}
