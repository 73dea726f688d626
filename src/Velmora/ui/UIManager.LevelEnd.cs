using System.Collections;
using System.Globalization;

/// <summary>The level-end continue flow: the current card's continue button with a countdown (or the clean list
/// first, when so configured), the countdown paused while the clean list is open, and the card's analytics.</summary>
public sealed partial class UIManager
{
    /// <summary>Countdown of a continue button whose animator gives no length.</summary>
    public const float DefaultCountdown = 10f;
    public const float MRecTabletCardScale = 0.7f;
    public static readonly Vector2 MRecTabletCardPosition = new(0f, 500f);

    /// <summary>The level-end card variants; the configuration's card id picks one.</summary>
    public LevelEndCard?[] LevelEndCards = Array.Empty<LevelEndCard?>();
    public Canvas? levelEndCanvas;
    /// <summary>The continue callback of the vehicle end; it stays for the rest of the scene.</summary>
    private Action? _callback;
    private Routine? animateContinueButton;
    private bool _reportedBadCard;

    /// <summary>The level-end card chosen by the configuration; null (with an error) when the id names none.</summary>
    public LevelEndCard? CurrentLevelEndCard
    {
        get
        {
            var id = Configuration() is { } c ? c.levelEndCardID : 0;
            var cards = LevelEndCards ?? Array.Empty<LevelEndCard?>();
            if (id >= 0 && id < cards.Length && cards[id]) return cards[id];
            if (cards.Length > 0 && !_reportedBadCard)
            {
                _reportedBadCard = true;
                Log.Error($"{name}: level-end card id {id} names none of the {cards.Length} cards.");
            }
            return null;
        }
    }

    /// <summary>A countdown is running.</summary>
    public bool IsContinueCountdownRunning => animateContinueButton is { IsRunning: true };

    /// <summary>Starts the level-end continue flow: the continue button and its countdown, or the clean list first.</summary>
    public void SetContinueButton(Action callback)
    {
        _callback = callback;
        var config = Configuration();
        if (config && config.autoShowCleanListAtLevelEnd)
        {
            OpenCleanListPanel(true);
            return;
        }
        callBackOnCleanList = true;
        var card = CurrentLevelEndCard;
        if (card && card.contButton) card.contButton.gameObject.SetActive(true);
        if (config && config.isMRec && card) ShowMRecLayout(card);
        animateContinueButton = StartCoroutine(Countdown(callback));
    }

    private void ShowMRecLayout(LevelEndCard card)
    {
        if (IsTablet() && card.transform.childCount > 0)
        {
            var first = card.transform.GetChild(0);
            first.localScale = Vector3.One * MRecTabletCardScale;
            var rect = first.gameObject.GetComponent<RectTransform>();
            if (rect is not null) rect.anchoredPosition = MRecTabletCardPosition;
        }
        if (card.levelEndHeaderImage)
        {
            var index = PlayerPrefsManager.LevelIndex;
            var headers = card.levelEndHeaderSprites ?? Array.Empty<Sprite?>();
            if (index >= 0 && index < headers.Length) card.levelEndHeaderImage.sprite = headers[index];
            else Log.Warning($"{card.gameObject.Path}: no header picture for vehicle {index}.");
        }
        Extensions.SetActiveAdvanced(card.levelEndPopup, true);
        if (gameplayUI) gameplayUI.gameObject.SetActive(false);
    }

    private IEnumerator Countdown(Action? callback)
    {
        var target = DefaultCountdown;
        var card = CurrentLevelEndCard;
        var clips = card && card.contAnimator ? card.contAnimator.runtimeAnimatorController?.animationClips : null;
        if (clips is { Length: > 0 } && clips[0] is { } clip) target = clip.length;
        var timer = 0f;
        while (timer < target)
        {
            timer += Time.deltaTime;
            yield return null;
        }
        callback?.Invoke();
    }

    public void StopContinueCountdown()
    {
        if (animateContinueButton is null) return;
        StopCoroutine(animateContinueButton);
        animateContinueButton = null;
    }

    /// <summary>Raises the current task's sub-level, then logs the card's show event for the vehicle just finished.</summary>
    public void LevelEndCardShow()
    {
        var task = _stage ? _stage.CurrentTask : null;
        if (!task) return;
        task.UpdateLevelID();
        _stage!.LogStartEvent("L" + VehicleNumber() + "_LevelEndCard_Show");
    }

    /// <summary>Logs the level-end card's close event through the current stage.</summary>
    public void LevelEndCardHide()
    {
        if (_stage) _stage.LogCompleteEvent("L" + VehicleNumber() + "_LevelEndCard_Close");
    }

    /// <summary>Opens or closes the clean list for a button; opening pauses a running level-end countdown.</summary>
    public void PanelOpened(bool isOpenPanel)
    {
        isPanelOpened = isOpenPanel;
        if (isOpenPanel && _callback is not null) StopContinueCountdown();
        OpenCleanListPanel(isOpenPanel);
    }

    /// <summary>The clean list's close hook: the HUD buttons come back and, at a vehicle's end, the continue button
    /// and a fresh countdown.</summary>
    public void OnCleanListClose()
    {
        if (gameplayUI) gameplayUI.FadeInButtons();
        if (_callback is null) return;
        var config = Configuration();
        if (config && config.autoShowCleanListAtLevelEnd)
        {
            callBackOnCleanList = true;
            var card = CurrentLevelEndCard;
            if (card && card.contButton)
            {
                card.contButton.gameObject.SetActive(true);
                if (config.isMRec) Extensions.SetActiveAdvanced(card.levelEndPopup, true);
                Extensions.PoppingLoop(card.contButton.transform);
            }
        }
        animateContinueButton = StartCoroutine(Countdown(_callback));
    }

    private static string VehicleNumber() => (PlayerPrefsManager.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);

    private static GameConfigurationManager? Configuration()
    {
        var hub = ServiceManager.instance;
        return hub ? hub.configurationManager : null;
    }
}
