/*
 * Checks the swapping of worn items through real screen presses rather than direct calls. The
 * constructor builds three items, subscribes the task's CheckCompletion to each item's
 * onSwitchComplete, and loads the stage, which arms the first. From there a tap starts a swap, the
 * item moves out, changes its picture and returns, and its event lets the task arm the next or
 * finish. Tests turn world positions into screen points with On and follow the items' flags and
 * the task's index.
 */
using Tandrel.Velmora.SquidGame;
using SwapItems = Tandrel.Velmora.SquidGame.ReplaceItems;

namespace Velmora.Tests;

/// <summary>
/// The pickup's worn engine items on a small stage: three items a world unit apart along y = 0 (x = -1, 0, 1), each a
/// sprite with a box collider and a hint child, only the first collider enabled, and a counting task after the task.
/// </summary>
public class TapSwapItemsTests : WorkshopWorld
{
    private static readonly float[] Xs = { -1f, 0f, 1f };
    private readonly Stage _stage;
    private readonly SwapItems _task;
    private readonly MovableItem[] _items;
    private readonly Sprite[] _new;
    private int _completed;

    public TapSwapItemsTests()
    {
        MakeHub();
        MakeUI();
        var cam = MakeCamera();
        _stage = MakeStage("L10_S2_Engine", cam);
        _task = AddTask<SwapItems>(_stage, "ReplaceItems");
        AddTask<CountingTask>(_stage, "Next");
        _task.displayPanel = false;
        _new = Xs.Select((_, i) => Sprite.Solid("New" + i, 4, 4, Color.white, 4f)).ToArray();
        _items = Xs.Select((x, i) =>
        {
            var go = MakePart("Item" + i, new Vector3(x, 0f, 0f));
            // With the parent at the origin, the item's own offset alone decides where it stands.
            go.transform.parent.position = Vector3.Zero;
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(0.5f, 0.5f);
            // A closed collider keeps later items out of reach until the task arms them.
            box.enabled = i == 0;
            var hint = new GameObject("Hint");
            hint.transform.SetParent(go.transform, false);
            hint.SetActive(false);
            var item = go.AddComponent<MovableItem>();
            item.targetSprite = _new[i];
            // This link drives the sequence: without it the first swap would end and no further
            // item would be armed.
            item.onSwitchComplete.AddListener(_task.CheckCompletion);
            return item;
        }).ToArray();
        _task._items = _items;
        _task.onStageCompleted.AddListener(() => _completed++);
        _stage.LoadNextTask();
        // Lets the loaded task run once, so the first item is armed before a test begins.
        Frame();
    }

    /// <summary>
    /// Screen point of a spot on the items' row, at 240 pixels a unit around x = 540: x = -1 gives
    /// 300, 0 gives 540 and 1 gives 780.
    /// </summary>
    private static Vector2 On(float x) => new(540 + x * 240, 1200);

    private void Tap(float x)
    {
        Press(On(x));
        Release();
    }

    /// <summary>
    /// Compares with the item's own new sprite, so another item's picture would not pass.
    /// </summary>
    private bool Swapped(int i) => _items[i].GetComponent<SpriteRenderer>()!.sprite == _new[i];

    [Fact]
    public void OnlyATapOnTheArmedItemSwapsIt()
    {
        Assert.True(_items[0].transform.GetChild(0).gameObject.activeSelf);
        // The boxes reach 0.25 to each side of -1, 0 and 1, so x = 0.5 hits none of them.
        Tap(0.5f); // beside it
        Tap(Xs[1]); // an item not armed yet
        // Longer than a whole swap, so a wrongly started one would have shown itself.
        Run(1.5f);
        Assert.False(_items[0].isSwitching || _items[0].isCompleted);
        Assert.False(_items[1].isStarted);
        Tap(Xs[0]);
        Assert.True(_items[0].isSwitching);
        Assert.False(_items[0].transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void ThePictureChangesAtTheFarPointAndTheItemComesBackPulsingThenTheNextIsArmed()
    {
        Tap(Xs[0]);
        var item = _items[0];
        // Stops just before the outward move ends, when the item is almost at its far point but
        // still has the old picture.
        Run(item.moveDuration - 2 * Dt);
        Assert.False(Swapped(0));
        Assert.Equal(Xs[0] + item.moveDistance, item.transform.position.X, 1); // at the far point
        Frame(2);
        Assert.True(Swapped(0));
        // Keeps the largest scale seen over the 30 frames of the return. The pulse is sampled once
        // a frame and its very top can be missed, so the check below allows 0.05 under the factor.
        var peak = 0f;
        for (var i = 0; i < 30; i++)
        {
            Frame();
            peak = MathF.Max(peak, item.transform.localScale.X);
        }
        Assert.InRange(peak, item.scaleUpFactor - 0.05f, item.scaleUpFactor + 0.01f);
        Assert.True(item.isCompleted);
        Assert.Equal(Xs[0], item.transform.position.X, 3);
        Assert.Equal(1f, item.transform.localScale.X, 3);
        Assert.True(_items[1].isStarted);
        Assert.True(_items[1].GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(_items[1].transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void TapsDuringASwapAndOnASwappedItemAreIgnoredAndTheLastSwapHandsOverASecondLater()
    {
        Tap(Xs[0]);
        Run(0.2f);
        Tap(Xs[0] + 0.2f * 10f); // wherever it is now: it is switching
        Run(1f);
        Tap(Xs[0]); // swapped already
        Run(1.1f);
        // Just one swap has been counted, whatever the further taps did.
        Assert.Equal(1, _task.currentTrashID);
        for (var i = 1; i < Xs.Length; i++)
        {
            Tap(Xs[i]);
            Run(1.1f);
        }
        Assert.True(_task.IsCompleted);
        // The task is complete as soon as the last swap ends, but its listeners hear of it after
        // HandOverDelay.
        Assert.Equal(0, _completed);
        Run(SwapItems.HandOverDelay);
        Assert.Equal(1, _completed);
        Assert.False(_task.gameObject.activeSelf);
        // A late report after the end must not push the index past the three items.
        _task.CheckCompletion();
        Assert.Equal(Xs.Length, _task.currentTrashID);
    }

    [Fact]
    public void ATapWhileAPopupIsOpenDoesNotReachTheEngineBay()
    {
        UIManager.Instance!.isPanelOpened = true;
        Tap(Xs[0]);
        Run(0.3f);
        Assert.False(_items[0].isSwitching);
        UIManager.Instance.isPanelOpened = false;
        // The same tap now works, so the open panel alone had held it back and the item had stayed
        // armed.
        Tap(Xs[0]);
        Assert.True(_items[0].isSwitching);
    }
}
