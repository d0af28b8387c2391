using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A UI fixture with an event system reading a fed input source and a raycaster on the canvas.</summary>
public abstract class EventFixture : UiFixture
{
    protected readonly InputFeed Feed = new();
    protected readonly EventSystem Events;

    protected EventFixture()
    {
        Engine.Input.source = Feed;
        var es = new GameObject("EventSystem");
        es.AddComponent<StandaloneInputModule>();
        Events = es.GetComponent<EventSystem>()!;
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        Frames(1);
    }

    public override void Dispose()
    {
        Engine.Input.source = null;
        base.Dispose();
    }

    /// <summary>An image covering a screen rectangle (origin bottom-left) under <paramref name="parent"/> (the canvas by default).</summary>
    protected Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = Node(name, parent ?? Root, Vector2.zero, Vector2.zero, new Vector2(w, h), new Vector2(x, y), Vector2.zero);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>Moves the pointer to the point, then presses and releases the left button a frame apart.</summary>
    protected void Click(float x, float y)
    {
        Feed.MoveTo(x, y);
        Frames(1);
        Feed.Press();
        Frames(1);
        Feed.Release();
        Frames(1);
    }

    /// <summary>Records every pointer event its object receives, as "name:event".</summary>
    protected sealed class Recorder : GameBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = null!;
        public PointerEventData? Last;

        private void Add(string what, PointerEventData e)
        {
            Log.Add($"{name}:{what}");
            Last = e;
        }

        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click" + e.clickCount, e);
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        public void OnInitializePotentialDrag(PointerEventData e) => Add("init", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
    }

    protected Recorder Record(Component c, List<string> log)
    {
        var r = c.gameObject.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }
}
