using System.Numerics;
using Halvorn.Engine;
using Halvorn.Engine.UI;

namespace Halvorn.Kelvaro;

/// <summary>
/// The golden-pair effect: a stars system and its sub-emitter. After <see cref="SetParticlesParent"/> both
/// simulate in the space of that object, so the effect follows it (the body turning under it).
/// </summary>
public class EffectsGolden : Behaviour
{
    public ParticleSystem? Stars;
    public ParticleSystem? SubEmitter;

    [NonSerialized] private Transform? _space;
    [NonSerialized] private Vector3 _localPosition;
    [NonSerialized] private Quaternion _localRotation;

    public Transform? ParticlesParent => _space;

    public void SetParticlesParent(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Local-space particles move with the effect's object; keeping that object fixed in the parent's
        // frame makes the parent's frame the simulation space without moving the effect in the hierarchy.
        if (Stars != null) Stars.SimulationSpace = ParticleSimulationSpace.Local;
        if (SubEmitter != null) SubEmitter.SimulationSpace = ParticleSimulationSpace.Local;
        _space = parent;
        _localPosition = parent.InverseTransformPoint(Transform.Position);
        _localRotation = Quaternion.Inverse(parent.Rotation) * Transform.Rotation;
    }

    protected override void LateUpdate()
    {
        if (_space == null) return;
        Transform.Position = _space.TransformPoint(_localPosition);
        Transform.Rotation = _space.Rotation * _localRotation;
    }
}

/// <summary>One star of the rate dialog: a button that shows an enabled or a disabled picture and reports its clicks.</summary>
public class Star : Behaviour
{
    public Button? button;
    public Image? image;
    public Sprite? enabledSprite;
    public Sprite? disabledSprite;

    public event Action<Button> OnStarClicked = static _ => { };

    protected override void Awake()
    {
        if (button == null) button = GetComponent<Button>();
        if (image == null) image = GetComponent<Image>();
        SetDisabledSprite();
        if (button != null) button.OnClick.AddListener(Clicked);
    }

    private void Clicked() => OnStarClicked(button!);

    public void SetEnabledSprite() { if (image != null) image.Sprite = enabledSprite; }
    public void SetDisabledSprite() { if (image != null) image.Sprite = disabledSprite; }

    protected override void OnDestroy()
    {
        if (button != null) button.OnClick.RemoveListener(Clicked);
    }
}

/// <summary>Shows one of two images: the on image for true, the off image for false.</summary>
public class ImageSwitcher : Behaviour
{
    public Image? onImage;
    public Image? offImage;

    public void SwitchImage(bool value)
    {
        if (onImage != null) onImage.Enabled = value;
        if (offImage != null) offImage.Enabled = !value;
    }
}

/// <summary>Helpers for scene objects.</summary>
public static class SceneObjectUtils
{
    // The engine numbers layers only; these are the names the game's scenes use.
    private static readonly Dictionary<string, int> LayerNames = new(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["TransparentFX"] = 1,
        ["Ignore Raycast"] = 2,
        ["Water"] = 4,
        ["UI"] = 5,
    };

    /// <summary>The layer number of a named layer, or of a number written as text; -1 when unknown.</summary>
    public static int NameToLayer(string layerName)
    {
        if (LayerNames.TryGetValue(layerName, out int layer)) return layer;
        return int.TryParse(layerName, out layer) && layer is >= 0 and <= 31 ? layer : -1;
    }

    /// <summary>Puts <paramref name="transform"/>'s object and every descendant on the named layer (the selection preview moves its tile copy to "UI").</summary>
    public static void ChangeLayersRecursively(Transform transform, string layerName)
    {
        int layer = NameToLayer(layerName);
        if (layer < 0) throw new ArgumentException("Unknown layer \"" + layerName + "\".", nameof(layerName));
        SetLayer(transform, layer);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
