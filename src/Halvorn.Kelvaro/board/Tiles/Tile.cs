using System.Collections;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// One cube of the puzzle body. The group listens to <see cref="OnTilePressed"/>, <see cref="OnDisappear"/>
/// and <see cref="OnHighlight"/>; the object comes from the pool of its style's template and goes back to
/// it when the destroy animation ends.
/// </summary>
public class Tile : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IDragHandler, IAnimationEventReceiver
{
    public const string SHAKE_TRIGGER = "shake";
    public const string DESTROY_TRIGGER = "destroy";
    /// <summary>The animation event at the end of the destroy state.</summary>
    public const string DESTROY_DONE_EVENT = "OnAnimationDestroyDone";

    public const float GLOW_SELECTED = 0.3f;
    public const float GLOW_HOVER = 0.1f;
    public const float GLOW_EXPLODING = 0.3f;
    public const float GLOW_HIGHLIGHTED = -0.5f;
    public const float GLOW_HIGHLIGHTED_BLOCKING = 1f;
    /// <summary>
    /// The colour a selected tile's materials are multiplied by. Glow alone tells selected from hovered only
    /// by a little more brightness; a cool tint makes the chosen tile stand out among the warm ivory ones
    /// while the pointer roams, and keeps it apart from the golden tiles.
    /// </summary>
    public static readonly Color SELECTED_TINT = new(0.62f, 0.86f, 1f);

    public Animator? Animator;
    public AudioSource? AudioSource;
    public Collider? Collider;
    /// <summary>The style the tile was made from; its score cost is the tile's.</summary>
    public TileStyle? Style;
    public TileState State;
    /// <summary>The picture number (plain and golden tiles) or the kind's special value; equal values show equal pictures.</summary>
    public int Value;
    /// <summary>Placement code of the level entry the tile came from; kept for reference only.</summary>
    public string Code = "";
    /// <summary>Set aside for a special effect: special placement and grouping by value skip it.</summary>
    public bool IsReservedBySpecial;
    public List<Material> InitMaterials = new();
    public Material? InitMaterial;
    protected Material? _mainMaterial;
    protected float _targetEmissionValue;
    protected float _currentEmissionValue;
    protected bool isForceBlocked;
    protected MeshRenderer? cachedRender;
    protected Color _initialColor = Color.White;
    // The colours the tint replaced, slot by slot, while the tile shows the selected tint.
    private Color[] _untintedColors = Array.Empty<Color>();
    private bool _tinted;

    private static readonly Action<Tile, bool> NoHighlight = static (_, _) => { };
    private static readonly Action<Tile> NoTile = static _ => { };

    public event Action<Tile, bool> OnHighlight = NoHighlight;
    public event Action<Tile> OnTilePressed = NoTile;
    public event Action<Tile> OnDisappear = NoTile;
    public event Action<Tile> OnDestroyEvent = NoTile;

    public virtual TileType Type => TileType.Simple;

    public float TargetEmission => _targetEmissionValue;
    public float CurrentEmission => _currentEmissionValue;
    public bool IsForceBlocked => isForceBlocked;
    public MeshRenderer? Renderer => cachedRender;

    // ---- pointer ----

    public virtual void OnPointerEnter(PointerEventData? eventData)
    {
        if (State != TileState.Normal) return;
        _targetEmissionValue = GLOW_HOVER;
        setEmission();
        OnHighlight(this, true);
    }

    public virtual void OnPointerDown(PointerEventData? eventData) { }

    public virtual void OnPointerExit(PointerEventData? eventData)
    {
        if (State != TileState.Normal) return;
        _targetEmissionValue = 0f;
        setEmission();
        RestoreRestMaterials();
        OnHighlight(this, false);
    }

    /// <summary>
    /// A release after a tap presses the tile. A press that became a drag (it moved past the event system's
    /// drag threshold, even if it came back) turned the body and must not also select or match the tile.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData? eventData)
    {
        if (State == TileState.Highlighted) return;
        if (eventData is { Dragging: true }) return;
        OnTilePressed(this);
    }

    // Taking drags is what makes the event system tell this tile's drags from its taps.
    void IDragHandler.OnDrag(PointerEventData eventData) { }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => OnPointerEnter(eventData);
    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => OnPointerExit(eventData);
    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown(eventData);
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => OnPointerUp(eventData);

    // ---- life cycle ----

    protected override void Awake()
    {
        cachedRender = GetComponent<MeshRenderer>();
        Animator = GetComponent<Animator>();
        Collider = GetComponent<Collider>();
        AudioSource = GetComponent<AudioSource>();
        var main = cachedRender?.GetSharedMaterial(0);
        if (main != null) _initialColor = main.Color;
    }

    private bool _enabledOnce;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        if (AudioSource != null && TilesMixer.FindTilesGroup() is { } group) AudioSource.OutputAudioMixerGroup = group;
        State = TileState.Normal;
    }

    /// <summary>Puts a fresh or pooled tile at rest: rest materials, collider on, no glow, not reserved.</summary>
    public virtual void Init()
    {
        SetSelectedTint(false);
        SetInitMaterial();
        if (Collider != null) Collider.Enabled = true;
        _targetEmissionValue = 0f;
        IsReservedBySpecial = false;
        State = TileState.Normal;
    }

    /// <summary>Applies the materials the tile shows at rest.</summary>
    public virtual void SetInitMaterial()
    {
        if (cachedRender == null) return;
        if (InitMaterials.Count > 0) cachedRender.SharedMaterials = InitMaterials.ToArray()!;
        if (InitMaterial != null) cachedRender.SetSharedMaterial(0, InitMaterial);
        _mainMaterial = InitMaterial;
    }

    /// <summary>
    /// Starts the tile's exit: the group drops it at once, it stops blocking others and taking taps, and the
    /// destroy animation starts after <paramref name="delay"/> seconds.
    /// </summary>
    public virtual void Explode(float delay)
    {
        State = TileState.Destroying;
        OnDisappear(this);
        if (Collider != null) Collider.Enabled = false;
        _targetEmissionValue = GLOW_EXPLODING;
        setEmission();
        if (delay <= 0f || !IsActiveAndEnabled) FireDestroy();
        else StartCoroutine(FireDestroyLater(delay));
    }

    private IEnumerator FireDestroyLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        FireDestroy();
    }

    private void FireDestroy()
    {
        if (Animator != null && Animator.Controller != null) Animator.SetTrigger(DESTROY_TRIGGER);
        // Without a destroy animation nothing would ever hand the object back to its pool.
        else OnAnimationDestroyDone();
    }

    /// <summary>Readies the copy shown in the selection preview (removes effects it must not show).</summary>
    public virtual void PrepareToPreview() { }

    /// <summary>Writes the target glow into every material of the renderer.</summary>
    public virtual void setEmission()
    {
        _currentEmissionValue = _targetEmissionValue;
        if (cachedRender == null) return;
        // Materials hands out this renderer's own copies, so the glow never reaches tiles sharing a material.
        var materials = cachedRender.Materials;
        for (int i = 0; i < materials.Length; i++) materials[i]?.SetFloat(Material.BloomProperty, _currentEmissionValue);
    }

    protected override void OnDestroy()
    {
        _mainMaterial = null;
        OnDestroyEvent(this);
    }

    /// <summary>The end of the destroy animation: the object goes back to its pool at rest.</summary>
    public virtual void OnAnimationDestroyDone()
    {
        var template = Style?.Template;
        ObjectPooler.ReleaseSceneObject(template, GameObject);
        // The destroy animation shrinks the cube; the next use must start at full size.
        Transform.LocalScale = System.Numerics.Vector3.One;
        _targetEmissionValue = 0f;
        setEmission();
        State = TileState.Normal;
        SetSelectedTint(false);
        RestoreRestMaterials();
        OnDestroyEvent(this);
    }

    public virtual void ClearAllEvents()
    {
        OnHighlight = NoHighlight;
        OnTilePressed = NoTile;
        OnDisappear = NoTile;
        OnDestroyEvent = NoTile;
    }

    void IAnimationEventReceiver.OnAnimationEvent(string name)
    {
        if (name == DESTROY_DONE_EVENT) OnAnimationDestroyDone();
    }

    // ---- operations ----

    public void Select()
    {
        State = TileState.Selected;
        _targetEmissionValue = GLOW_SELECTED;
        setEmission();
        SetSelectedTint(true);
    }

    public void Deselect()
    {
        _targetEmissionValue = 0f;
        _currentEmissionValue = 0f;
        State = TileState.Normal;
        SetSelectedTint(false);
        RestoreRestMaterials();
    }

    public bool ShowsSelectedTint => _tinted;

    /// <summary>Puts the selected tint on this renderer's own materials, or gives them back their colours.</summary>
    private void SetSelectedTint(bool on)
    {
        if (on == _tinted || cachedRender == null) return;
        var materials = cachedRender.Materials;
        if (on)
        {
            if (_untintedColors.Length < materials.Length) _untintedColors = new Color[materials.Length];
            for (int i = 0; i < materials.Length; i++)
            {
                if (materials[i] is not { } m) continue;
                var c = _untintedColors[i] = m.Color;
                m.Color = new Color(c.R * SELECTED_TINT.R, c.G * SELECTED_TINT.G, c.B * SELECTED_TINT.B, c.A);
            }
        }
        else
        {
            for (int i = 0; i < materials.Length && i < _untintedColors.Length; i++)
                if (materials[i] is { } m) m.Color = _untintedColors[i];
        }
        _tinted = on;
    }

    public void SetHighlight(bool enabled)
    {
        SetSelectedTint(false);
        _targetEmissionValue = enabled ? GLOW_HIGHLIGHTED : 0f;
        State = enabled ? TileState.Highlighted : TileState.Normal;
        setEmission();
    }

    /// <summary>Marks a blocking tile (the tutorial): every material shows <paramref name="texture"/> while enabled.</summary>
    public void SetHighlightBlocking(bool enabled, Texture2D? texture)
    {
        SetSelectedTint(false);
        if (enabled)
        {
            _targetEmissionValue = GLOW_HIGHLIGHTED_BLOCKING;
            State = TileState.HighlightedBlocking;
            if (cachedRender != null)
            {
                var materials = cachedRender.Materials;
                for (int i = 0; i < materials.Length; i++) if (materials[i] != null) materials[i]!.MainTexture = texture;
            }
            setEmission();
        }
        else
        {
            _targetEmissionValue = 0f;
            State = TileState.Normal;
            setEmission();
            RestoreRestMaterials();
        }
    }

    public void Shake()
    {
        if (Animator != null) Animator.SetTrigger(SHAKE_TRIGGER);
    }

    public void SilentExplode()
    {
        State = TileState.Destroying;
        ClearAllEvents();
    }

    public bool IsBlocked() => isForceBlocked || TilesBlockerProcessor.IsTileBlocked(this);

    public void EnableForceBlock(bool value) => isForceBlocked = value;

    public void SetMaterialColor(Color color)
    {
        if (cachedRender == null) return;
        var materials = cachedRender.Materials;
        for (int i = 0; i < materials.Length; i++) materials[i]?.SetColor(Material.ColorProperty, color);
    }

    public void OnTileDuringTutorialClick() => OnPointerUp(null);

    /// <summary>
    /// A tile with no rest materials of its own keeps the copies it was made with; restoring does not
    /// replace them, so their glow is cleared by writing it instead.
    /// </summary>
    protected virtual bool KeepsOwnMaterials => InitMaterial == null && InitMaterials.Count == 0;

    private void RestoreRestMaterials()
    {
        SetInitMaterial();
        if (KeepsOwnMaterials) setEmission();
    }

    /// <summary>The renderer slot that shows the picture: the side faces of a two-slot cube, else the only slot.</summary>
    protected int PictureSlot => cachedRender != null && cachedRender.MaterialCount > 1 ? 1 : 0;

    /// <summary>The renderer's own copy of the picture material (null without a renderer).</summary>
    public Material? GetPictureMaterial()
    {
        if (cachedRender == null || cachedRender.MaterialCount == 0) return null;
        return cachedRender.Materials[PictureSlot];
    }
}

/// <summary>Finds the sound manager's "Tiles" mixer group that tile sounds go through.</summary>
internal static class TilesMixer
{
    public const string GROUP_NAME = "Tiles";

    public static AudioMixerGroup? FindTilesGroup()
    {
        var mixer = Halvorn.Kelvaro.Audio.SoundManager.Instance?.Mixer;
        if (mixer == null) return null;
        var groups = mixer.FindMatchingGroups(GROUP_NAME);
        for (int i = 0; i < groups.Length; i++) if (groups[i].Name == GROUP_NAME) return groups[i];
        return groups.Length > 0 ? groups[0] : null;
    }
}
