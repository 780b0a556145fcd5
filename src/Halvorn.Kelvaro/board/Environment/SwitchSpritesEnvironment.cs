using System.Collections;
using Halvorn.Engine;

namespace Halvorn.Kelvaro;

/// <summary>
/// A background that changes its picture every <see cref="levelMilestone"/> levels, cross-fading over
/// <see cref="changeSpriteDuration"/> seconds: levels 1 to 5 keep the scene's picture, level 6 shows
/// <c>sprites[1]</c>, level 11 <c>sprites[2]</c>, and so on, cycling. Pictures not set in the scene are loaded
/// from <see cref="spritePaths"/> (resources paths).
/// </summary>
public class SwitchSpritesEnvironment : BaseEnvironment
{
    public int levelMilestone = 5;
    public float changeSpriteDuration = 1f;
    public Sprite[] sprites = Array.Empty<Sprite>();
    /// <summary>The generated skies under assets/Resources/Backgrounds, in the order they are shown.</summary>
    public static readonly string[] DefaultSpritePaths = { "Backgrounds/Dawn", "Backgrounds/Day", "Backgrounds/Dusk" };

    /// <summary>Resources paths of the pictures, used when <see cref="sprites"/> is empty.</summary>
    public string[] spritePaths = (string[])DefaultSpritePaths.Clone();
    /// <summary>The renderer showing the current picture.</summary>
    public SpriteRenderer? sRenderer;
    protected EnvironmentPlaceHelper? spriteScreenHolder;
    protected int nowMilestoneStep;

    [NonSerialized] private GameEventsBroadcaster? _hub;
    [NonSerialized] private Coroutine? _fade;
    [NonSerialized] private SpriteRenderer? _incoming;

    public int MilestoneStep => nowMilestoneStep;
    /// <summary>True while a cross-fade runs.</summary>
    public bool IsFading => _fade != null;

    public override void Init(IEnvironmentMode mode)
    {
        base.Init(mode);
        // A chosen theme replaces the skies; its first one also replaces the scene's own picture.
        if (LookChoices.ThemeSkies() is { } skies)
        {
            sprites = LoadSprites(skies);
            if (sRenderer != null && sprites.Length > 0) sRenderer.Sprite = sprites[0];
        }
        else if (sprites.Length == 0 && spritePaths.Length > 0) sprites = LoadSprites(spritePaths);
        Unsubscribe();
        _hub = mode.EventsBroadcaster;
        if (_hub != null)
        {
            _hub.OnGameRestarted += CheckSprite;
            _hub.OnLevelPassed += CheckSprite;
        }
        spriteScreenHolder = sRenderer != null ? sRenderer.GetComponent<EnvironmentPlaceHelper>() : null;
        // A scene built in code may leave its renderer empty: it shows the first picture as its own.
        if (sRenderer != null && sRenderer.Sprite == null && sprites.Length > 0) sRenderer.Sprite = sprites[0];
        CheckSprite();
    }

    /// <summary>Loads each picture by its resources path; a missing one is logged and left out.</summary>
    public static Sprite[] LoadSprites(string[] paths)
    {
        var list = new List<Sprite>(paths.Length);
        foreach (var p in paths)
        {
            var s = Resources.Load<Sprite>(p);
            if (s == null) Debug.LogError("Environment picture not found: " + p);
            else list.Add(s);
        }
        return list.ToArray();
    }

    /// <summary>Shows the picture of the mode's current level, fading to it when the milestone step changed.</summary>
    public void CheckSprite()
    {
        if (gameMode == null) return;
        // Integer division: a level 0 (the tutorial counts from 0) stays on the first step.
        int step = levelMilestone == 0 ? 0 : (gameMode.CurrentLevel - 1) / levelMilestone;
        if (step == nowMilestoneStep) return;
        nowMilestoneStep = step;
        Sprite? next = null;
        if (sprites.Length == 0) Debug.LogError("Empty sprites array!");
        else next = sprites[((step % sprites.Length) + sprites.Length) % sprites.Length];
        ChangeSprite(next);
    }

    private void ChangeSprite(Sprite? next)
    {
        // A fade still running ends at once, so the picture it brought becomes the one faded from.
        if (_fade != null) { StopCoroutine(_fade); FinishFade(); }
        var old = sRenderer;
        var go = new GameObject("sprite");
        go.Transform.SetParent(Transform, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = next;
        if (old != null)
        {
            go.Transform.Position = old.Transform.Position;
            go.Transform.Rotation = old.Transform.Rotation;
            go.Transform.LocalScale = old.Transform.LocalScale;
            go.Layer = old.GameObject.Layer;
            r.FlipX = old.FlipX;
            r.FlipY = old.FlipY;
            r.SortingOrder = old.SortingOrder;
            var c = old.Color;
            r.Color = new Color(c.R, c.G, c.B, 0f);
            if (spriteScreenHolder != null)
            {
                var h = go.AddComponent<EnvironmentPlaceHelper>();
                h.DistanceToCamera = spriteScreenHolder.DistanceToCamera;
                h.AspectFit = spriteScreenHolder.AspectFit;
                h.Offset = spriteScreenHolder.Offset;
                h.FollowCamera = spriteScreenHolder.FollowCamera;
                h.MainCamera = spriteScreenHolder.MainCamera;
                h.SpriteRenderer = r;
                h.DesignScaleY = spriteScreenHolder.DesignScaleY;
            }
        }
        else r.Color = new Color(1f, 1f, 1f, 0f);
        _incoming = r;
        _fade = StartCoroutine(Fade(old, r));
    }

    private IEnumerator Fade(SpriteRenderer? from, SpriteRenderer to)
    {
        float t = 0f;
        // Frame times summed in floats fall a hair short of 1 after exactly the fade's length.
        while (t < 1f - 1e-4f)
        {
            yield return null;
            t += changeSpriteDuration > 0f ? Time.DeltaTime / changeSpriteDuration : 1f;
            SetAlpha(to, Mathf.Clamp01(t));
            if (from != null) SetAlpha(from, Mathf.Clamp01(1f - t));
        }
        FinishFade();
    }

    private void FinishFade()
    {
        var to = _incoming;
        _fade = null;
        _incoming = null;
        if (to == null) return;
        SetAlpha(to, 1f);
        if (sRenderer != null && !ReferenceEquals(sRenderer, to)) Destroy(sRenderer.GameObject);
        sRenderer = to;
        spriteScreenHolder = to.GetComponent<EnvironmentPlaceHelper>();
    }

    private static void SetAlpha(SpriteRenderer r, float a)
    {
        var c = r.Color;
        r.Color = new Color(c.R, c.G, c.B, a);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_hub == null) return;
        _hub.OnGameRestarted -= CheckSprite;
        _hub.OnLevelPassed -= CheckSprite;
        _hub = null;
    }
}
