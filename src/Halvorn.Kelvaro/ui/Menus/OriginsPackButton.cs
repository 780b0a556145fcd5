using System.Collections;
using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro.UI;

/// <summary>
/// One pack of a collection on the origins menu: its picture, its number, the stars it has earned, or a lock
/// while the pack before it has none. The pack just won shows its stars popping in one after another.
/// </summary>
public class OriginsPackButton : Behaviour
{
    /// <summary>Seconds between two stars of the pop, and the length of one star's pop.</summary>
    public const float StarDelay = 0.5f, StarPopSeconds = 0.4f, StarStartScale = 1.5f;

    [NonSerialized] public OriginsGameModeInfo? Set;
    [NonSerialized] public bool ShowAnimated;
    [NonSerialized] private bool locked;
    public GameObject? lockGO;
    public GameObject? starsHolder;
    public Image[] starsImages = Array.Empty<Image>();
    public Button? button;
    public Text? buttonText;
    public Image? packImage;
    [NonSerialized] private Coroutine? _pop;
    [NonSerialized] private int _popStars;

    /// <summary>A locked pack shows its lock instead of its stars and cannot be opened.</summary>
    public bool Locked
    {
        get => locked;
        set
        {
            locked = value;
            if (lockGO != null) lockGO.SetActive(value);
            if (starsHolder != null) starsHolder.SetActive(!value);
            // Greyed and left out of the keyboard's way: a locked pack has nothing to open.
            if (button != null) button.Interactable = !value;
            if (packImage != null) packImage.Color = value ? new Color(0.55f, 0.55f, 0.6f) : Color.White;
        }
    }

    /// <summary>How many star images are showing (a popping one counts from the moment it appears).</summary>
    public int ShownStars => starsImages.Count(s => s != null && s.GameObject.ActiveSelf);

    /// <summary>
    /// Shows the first <paramref name="stars"/> star images. With <see cref="ShowAnimated"/>, star k appears
    /// k × 0.5 s later, fading in from transparent and shrinking from 1.5 times its size over 0.4 s.
    /// </summary>
    public void SetStars(int stars)
    {
        StopPop();
        stars = Math.Clamp(stars, 0, starsImages.Length);
        for (int i = 0; i < starsImages.Length; i++)
        {
            var star = starsImages[i];
            if (star == null) continue;
            Settle(star);
            star.GameObject.SetActive(!ShowAnimated && i < stars);
        }
        if (ShowAnimated && stars > 0 && GameObject.ActiveInHierarchy)
        {
            _popStars = stars;
            _pop = StartCoroutine(Pop(stars));
        }
        else if (ShowAnimated) ShowSettled(stars);
    }

    /// <summary>Hides every star and stops a pop that is running (the button is about to show another pack).</summary>
    public void ClearStars()
    {
        StopPop();
        foreach (var star in starsImages)
        {
            if (star == null) continue;
            Settle(star);
            star.GameObject.SetActive(false);
        }
    }

    private IEnumerator Pop(int stars)
    {
        float elapsed = 0f;
        float end = (stars - 1) * StarDelay + StarPopSeconds;
        while (true)
        {
            for (int k = 0; k < stars; k++)
            {
                float since = elapsed - k * StarDelay;
                if (since < 0f) continue;
                var star = starsImages[k];
                float progress = Math.Clamp(since / StarPopSeconds, 0f, 1f);
                star.GameObject.SetActive(true);
                star.Color = new Color(1f, 1f, 1f, progress);
                star.Transform.LocalScale = new Vector3(StarStartScale - (StarStartScale - 1f) * progress);
            }
            if (elapsed >= end) break;
            yield return null;
            elapsed += Time.DeltaTime;
        }
        _pop = null;
    }

    private void StopPop()
    {
        if (_pop != null) StopCoroutine(_pop);
        _pop = null;
    }

    // A star stopped halfway through its pop must not stay faded or enlarged when the button is reused.
    private static void Settle(Image star)
    {
        star.Color = Color.White;
        star.Transform.LocalScale = Vector3.One;
    }

    private void ShowSettled(int stars)
    {
        for (int i = 0; i < stars; i++)
        {
            Settle(starsImages[i]);
            starsImages[i].GameObject.SetActive(true);
        }
    }

    protected override void OnDisable()
    {
        // Its routine stops with the object: the stars it was popping are shown as they would have ended.
        if (_pop == null) return;
        _pop = null;
        ShowSettled(_popStars);
    }
}
