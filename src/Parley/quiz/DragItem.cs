using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Quiz;

/// <summary>
/// One word or letter of the answer pool. A tap (or Enter) puts it into the first empty blank;
/// a drag lifts it above the screen, and a drop on a blank places it there, while a drop
/// anywhere else glides it back to the end of the pool.
/// </summary>
public sealed class DragItem : Selectable, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    // Mostly opaque: the lifted chip should read as a solid thing in the hand, with the slot still showing through.
    public const float DragAlpha = 0.85f;
    public const float LiftScale = 1.05f;
    public const float ReturnSeconds = 0.2f;

    private static readonly Shadow LiftShadow = new(14, 28, new Color(0, 0, 0, 64));
    private Shadow? _restShadow;

    /// <summary>The item's word, the one placed into a blank and compared.</summary>
    public Text TxtObj = null!;

    /// <summary>The label the learner sees; the same word.</summary>
    public Text DisPlayTxtObj = null!;

    /// <summary>The surface above every screen that the item moves onto while dragged.</summary>
    public Node? myCanvas;

    public CanvasGroup myCanvasGroup = null!;

    /// <summary>The item's own placement node.</summary>
    public Node rectTransform => node;

    /// <summary>The home container, the answer pool.</summary>
    public Node? parentPost;

    /// <summary>The item cannot be dragged; the quiz never sets it.</summary>
    public bool isLock;

    public GameController? owner;

    /// <summary>True from the start of a drag until the item is back in the pool or placed.</summary>
    public bool isDragging { get; private set; }

    public void OnPointerDown(PointerEventData e)
    {
    }

    public void OnPointerClick(PointerEventData e) => Place();

    protected internal override void OnSubmitKey()
    {
        if (isLock || owner is null)
            return;
        if (Place())
            owner.items.FocusNextPoolItem(this);
    }

    /// <summary>Into the first empty blank; false when there is none (the item stays).</summary>
    public bool Place()
    {
        if (isLock || owner is null || isDragging)
            return false;
        if (!owner.items.TryAddToQuestItem(TxtObj.text))
            return false;
        node.SetActive(false);
        return true;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (isLock || myCanvas is null)
            return;
        isDragging = true;
        myCanvasGroup.alpha = DragAlpha;
        myCanvasGroup.blocksRaycasts = false;
        var rect = node.worldRect;
        node.SetParent(myCanvas);
        PlaceAtWorld(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)), node.size);
        node.effectScale = LiftScale;
        if (node.Get<Image>() is { } face)
        {
            _restShadow = face.shadow;
            face.shadow = LiftShadow;
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isDragging)
            return;
        // The overlay is the design surface itself, so pointer units are placement units.
        node.anchoredPosition += e.delta;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!isDragging)
            return;
        isDragging = false;
        myCanvasGroup.alpha = 1;
        myCanvasGroup.blocksRaycasts = true;
        node.effectScale = 1;
        if (node.Get<Image>() is { } face)
            face.shadow = _restShadow;
        var released = node.worldCenter;
        var size = node.size;
        if (parentPost is null || owner is null || node.destroyed)
            return;
        node.SetParent(parentPost);
        var slot = e.hovered?.GetInParents<QuestItem>();
        if (slot is { isLock: false })
        {
            owner.items.DropIntoSlot(this, slot);
            return;
        }
        GlideHome(released, size);
    }

    /// <summary>Moves the item from where it was let go to its new place at the end of the pool.</summary>
    private void GlideHome(Vector2 from, Vector2 size)
    {
        var scene = node.scene;
        if (scene is null || myCanvas is null)
            return;
        scene.LayoutIfNeeded();
        var target = node.worldCenter;
        var home = parentPost!;
        node.SetParent(myCanvas);
        PlaceAtWorld(from, size);
        myCanvasGroup.blocksRaycasts = false;
        scene.Animate(ReturnSeconds, k => node.anchoredPosition = Vector2.Lerp(from, target, k), () =>
        {
            myCanvasGroup.blocksRaycasts = true;
            if (!node.destroyed && node.parent == myCanvas)
                node.SetParent(home);
        });
    }

    private void PlaceAtWorld(Vector2 centre, Vector2 size)
    {
        node.anchorMin = Vector2.Zero;
        node.anchorMax = Vector2.Zero;
        node.pivot = new Vector2(0.5f, 0.5f);
        node.anchoredPosition = centre;
        node.sizeDelta = size;
    }

    protected internal override void RemapReferences(IReadOnlyDictionary<Node, Node> map)
    {
        TxtObj = Remap(TxtObj.node, map)?.Get<Text>() ?? TxtObj;
        DisPlayTxtObj = Remap(DisPlayTxtObj.node, map)?.Get<Text>() ?? DisPlayTxtObj;
        myCanvasGroup = Remap(myCanvasGroup.node, map)?.Get<CanvasGroup>() ?? myCanvasGroup;
        parentPost = Remap(parentPost, map);
    }

    protected internal override Component CloneComponent()
    {
        var copy = (DragItem)base.CloneComponent();
        copy.isDragging = false;
        return copy;
    }
}
