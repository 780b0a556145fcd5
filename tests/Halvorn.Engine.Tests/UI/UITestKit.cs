/*
 * Gives UI tests a headless engine with one canvas, shortcuts for placing objects on it, and a
 * component that records the events it receives. A test normally builds its objects, queues input
 * on the script, and then steps the host, since queued input is played only as frames run. xUnit
 * creates a new instance of the test class for each test and each theory row and disposes it
 * afterwards, so no test inherits another's host or canvas.
 */
using System.Numerics;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

/// <summary>Builds small interfaces on an 800x600 headless screen and drives them with scripted input.</summary>
public abstract class UITestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly Canvas Canvas;

    protected UITestBase()
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        Canvas = MakeCanvas("Canvas");
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Looked up through the static Input class on each use instead of being stored with the host.
    /// </summary>
    protected ScriptedInputSource Script => Halvorn.Engine.Input.Script;

    protected static Canvas MakeCanvas(string name, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A rectangle at an absolute place on the canvas (lower-left anchored, canvas units).</summary>
    protected static GameObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        // With anchors and pivot at zero, SizeDelta is the plain size and AnchoredPosition the
        // distance from the parent's lower-left corner. Inside a nested parent the coordinates are
        // therefore relative to that parent.
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    protected static T Widget<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new()
    {
        var go = Box(name, parent, x, y, w, h);
        // The image is added first, so it is already on the object when the widget arrives, and it
        // gives the widget something to draw.
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Steps a fixed number of frames, whether or not the script has finished.
    /// </summary>
    protected void Run(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps until the script has played everything, plus one frame.</summary>
    protected void Play()
    {
        Host.StepUntil(() => Script.IsIdle, 1000);
        Host.Step();
    }
}

/// <summary>Writes every pointer event it gets into a shared log as "name:Event".</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Each recorder starts with its own list. To see the order of events across objects, assign
    /// one list to several recorders.
    /// </summary>
    public List<string> Log = new();
    /// <summary>
    /// These hold the values of the latest pointer event only; events with other data leave them
    /// unchanged.
    /// </summary>
    public Vector2 LastPosition, LastPressPosition, LastScroll;
    public GameObject? LastPressRaycastObject;
    private void Add(string e, BaseEventData d)
    {
        Log.Add(Name + ":" + e);
        if (d is PointerEventData p) { LastPosition = p.Position; LastPressPosition = p.PressPosition; LastScroll = p.ScrollDelta; LastPressRaycastObject = p.PointerPressRaycast.GameObject; }
    }
    public void OnPointerEnter(PointerEventData d) => Add("Enter", d);
    public void OnPointerExit(PointerEventData d) => Add("Exit", d);
    public void OnPointerDown(PointerEventData d) => Add("Down", d);
    public void OnPointerUp(PointerEventData d) => Add("Up", d);
    public void OnPointerClick(PointerEventData d) => Add("Click", d);
    public void OnBeginDrag(PointerEventData d) => Add("BeginDrag", d);
    public void OnDrag(PointerEventData d) => Add("Drag", d);
    public void OnEndDrag(PointerEventData d) => Add("EndDrag", d);
    public void OnScroll(PointerEventData d) => Add("Scroll", d);
    public void OnSelect(BaseEventData d) => Add("Select", d);
    public void OnDeselect(BaseEventData d) => Add("Deselect", d);
    public void OnSubmit(BaseEventData d) => Add("Submit", d);
    public void OnCancel(BaseEventData d) => Add("Cancel", d);
}
