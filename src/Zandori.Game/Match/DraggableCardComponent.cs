using System.Numerics;
using Zandori.Engine.Input;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Match;

/// <summary>
/// One card of the table builder that can be picked up: a deck card below the board, or a cell of the board
/// (<see cref="isTablePanel"/>). Pressing an uncovered card lifts its picture onto the drag layer, tilted; while it
/// moves it snaps, enlarged, over the cell under the pointer; releasing over a cell puts the card there (a deck card)
/// or swaps the two cells (a cell). A covered card does nothing itself: a drag that starts on a covered deck card
/// scrolls the deck instead. Built by <see cref="TableTemplate.BuildPanel"/>; main thread only.
/// </summary>
public sealed class DraggableCardComponent : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Tilt of a lifted card, in degrees.</summary>
    public const float DRAG_TILT = -12f;

    /// <summary>Tilt of a card held over a cell.</summary>
    public const float HOVER_TILT = -5f;

    /// <summary>Scale of a card held over a cell.</summary>
    public const float HOVER_SCALE = 1.35f;

    // How fast the lifted picture eases toward where it should be (per second); high enough to feel attached.
    private const float EASE_RATE = 28f;

    private static readonly Color HoverOutline = new(0xE8, 0xB3, 0x3C);

    /// <summary>True for a cell of the board, false for a deck card.</summary>
    public bool isTablePanel;

    /// <summary>The card shown (-1 for none).</summary>
    public int cardIndex = -1;

    /// <summary>The picture (the first child's image).</summary>
    public Image draggableImage = null!;

    /// <summary>The cover (the second child), shown when the card cannot be dragged.</summary>
    public Node disabledImage = null!;

    public bool isMoving;

    /// <summary>The cell the lifted card is over, -1 for none.</summary>
    public int hoverTableCardPanelIndex = -1;

    /// <summary>The builder the card belongs to; set by the builder.</summary>
    public TableBuilderComponent? builder;

    private Vector2 grabOffset;
    private float targetRotation;
    private float targetScale = 1f;
    private Vector2 targetPosition;
    private bool snapped;

    /// <summary>True when the card can be picked up now.</summary>
    public bool CanDrag => builder is not null && !disabledImage.ActiveSelf && draggableImage.Enabled && draggableImage.Sprite is not null;

    /// <inheritdoc />
    public void OnPointerDown(PointerEvent pointer)
    {
        if (isMoving || !CanDrag)
        {
            return;
        }

        var b = builder!;
        b.cardsScrollRect?.StopMovement();
        if (b.cardsScrollRect is { } scroll)
        {
            scroll.Enabled = false;
        }

        var picture = draggableImage.Node;
        var world = picture.Rect.WorldRect;
        var centre = world.Center;
        draggableImage.RaycastTarget = false;
        picture.SetParent(b.draggableCardDragParent);
        picture.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), ToDragLayer(centre), world.Size);
        picture.Rect.Scale = Vector2.One;
        grabOffset = centre - pointer.Position;
        targetPosition = centre;
        targetRotation = DRAG_TILT;
        targetScale = 1.06f;
        snapped = false;
        isMoving = true;
        hoverTableCardPanelIndex = -1;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEvent pointer)
    {
        if (!isMoving)
        {
            return;
        }

        isMoving = false;
        var b = builder!;
        if (b.cardsScrollRect is { } scroll)
        {
            scroll.Enabled = true;
        }

        var picture = draggableImage.Node;
        picture.SetParent(Node);
        picture.SetSiblingIndex(0);
        picture.Rect.Stretch();
        picture.Rect.Rotation = 0;
        picture.Rect.Scale = Vector2.One;
        draggableImage.RaycastTarget = true;

        var c = hoverTableCardPanelIndex;
        SetHover(-1);
        if (c < 0 || c >= b.tablePanelsDraggables.Count)
        {
            return;
        }

        if (!isTablePanel)
        {
            b.ChangeCardOnTable(c, cardIndex, true);
        }
        else
        {
            var p = b.tablePanelsDraggables.IndexOf(this);
            if (p >= 0 && p != c)
            {
                var kc = b.tablePanelsDraggables[c].cardIndex;
                var kp = cardIndex;
                b.ChangeCardOnTable(c, kp, false);
                b.ChangeCardOnTable(p, kc, false);
            }
        }
    }

    /// <inheritdoc />
    public void OnPointerEnter(PointerEvent pointer)
    {
        if (!isMoving && CanDrag && !pointer.IsDragging)
        {
            draggableImage.Node.Rect.Scale = new Vector2(1.05f);
        }
    }

    /// <inheritdoc />
    public void OnPointerExit(PointerEvent pointer)
    {
        if (!isMoving)
        {
            draggableImage.Node.Rect.Scale = Vector2.One;
        }
    }

    // A drag that did not lift this card (a covered deck card) scrolls the deck, so the strip can be dragged anywhere.
    /// <inheritdoc />
    public void OnBeginDrag(PointerEvent pointer)
    {
        if (!isMoving && !isTablePanel)
        {
            builder?.cardsScrollRect?.OnBeginDrag(pointer);
        }
    }

    /// <inheritdoc />
    public void OnDrag(PointerEvent pointer)
    {
        if (!isMoving && !isTablePanel)
        {
            builder?.cardsScrollRect?.OnDrag(pointer);
        }
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEvent pointer)
    {
        if (!isMoving && !isTablePanel)
        {
            builder?.cardsScrollRect?.OnEndDrag(pointer);
        }
    }

    /// <summary>Stops a drag under way without dropping (the window is closing), putting the picture back.</summary>
    public void CancelDrag()
    {
        if (isMoving)
        {
            SetHover(-1);
            hoverTableCardPanelIndex = -1;
            OnPointerUp(new PointerEvent());
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // The template sets both; a card built otherwise finds them by position.
        draggableImage ??= Node.GetChild(0).GetComponent<Image>()
            ?? throw new InvalidOperationException($"Card {Node} has no picture as its first child.");
        disabledImage ??= Node.GetChild(1);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isMoving || builder is null)
        {
            return;
        }

        var pointer = Scene.Input.PointerPosition;
        var cell = CellUnder(pointer);
        if (cell >= 0)
        {
            if (cell != hoverTableCardPanelIndex)
            {
                SetHover(cell);
                snapped = true;
                targetRotation = HOVER_TILT;
                targetScale = HOVER_SCALE;
            }

            targetPosition = builder.tablePanelsDraggables[cell].Node.Rect.WorldRect.Center;
        }
        else
        {
            if (hoverTableCardPanelIndex >= 0)
            {
                SetHover(-1);
                snapped = false;
                targetRotation = DRAG_TILT;
                targetScale = 1.06f;
            }

            targetPosition = pointer + grabOffset;
        }

        Ease();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        CancelDrag();
    }

    // The first cell of the board under the point (ray hits are topmost first; the lifted picture takes none).
    private int CellUnder(Vector2 point)
    {
        var hits = Scene.Input.Raycast(point);
        for (var i = 0; i < hits.Count; i++)
        {
            if (hits[i].Node.Tag == TableTemplate.PANEL_TAG && hits[i].Node.GetComponent<DraggableCardComponent>() is { isTablePanel: true } cell)
            {
                return builder!.tablePanelsDraggables.IndexOf(cell);
            }
        }

        return -1;
    }

    private void SetHover(int cell)
    {
        var cells = builder?.tablePanelsDraggables;
        if (cells is not null && hoverTableCardPanelIndex >= 0 && hoverTableCardPanelIndex < cells.Count)
        {
            var old = cells[hoverTableCardPanelIndex].Node.GetComponent<Image>()!;
            old.OutlineThickness = 0;
        }

        hoverTableCardPanelIndex = cell;
        if (cells is not null && cell >= 0 && cell < cells.Count)
        {
            var slot = cells[cell].Node.GetComponent<Image>()!;
            slot.OutlineColor = HoverOutline;
            slot.OutlineThickness = 6;
        }
    }

    private void Ease()
    {
        var rect = draggableImage.Node.Rect;
        var dt = Scene.Clock.UnscaledDeltaTime;
        var t = dt > 0 ? 1f - MathF.Exp(-EASE_RATE * dt) : 1f;
        var now = builder!.draggableCardDragParent.Rect.LocalToCanvas(rect.LocalRect.Center);
        var follow = snapped ? t : Math.Max(t, 0.85f);
        var next = Vector2.Lerp(now, targetPosition, follow);
        rect.AnchoredPosition = ToDragLayer(next);
        rect.Rotation += (targetRotation - rect.Rotation) * t;
        var s = rect.Scale.X + ((targetScale - rect.Scale.X) * t);
        rect.Scale = new Vector2(s);
    }

    // Anchored position (anchor and pivot as placed in OnPointerDown) that puts the picture's centre at a canvas point.
    private Vector2 ToDragLayer(Vector2 canvas)
    {
        var layer = builder!.draggableCardDragParent.Rect;
        return layer.CanvasToLocal(canvas) - layer.LocalRect.Position;
    }
}
