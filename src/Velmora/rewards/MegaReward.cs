using System.Collections;
using System.Globalization;

namespace Tandrel.Velmora
{
    /// <summary>
    /// The later vehicles' level-end sequence. After the drive-off it waits for an interstitial the showcase's
    /// decline may have started; with <see cref="isAutoRestart"/> the end continues by itself, and on the last vehicle
    /// (<see cref="itsLastLevel"/>) it shows the more-levels popup and the clean list and then starts the game over
    /// from its first vehicle.
    /// </summary>
    public sealed class MegaReward : LevelEndTask
    {
        public const float AfterInterstitialWait = 1f;
        public const float LastLevelCleanListWait = 10f;
        public const float LastLevelRestartWait = 15f;
        public const float CleanListOpenDelay = 0.25f;
        public const float CleanListAutoContinue = 4.5f;

        /// <summary>The showcase; only entry 0 is used.</summary>
        public ShowRewarded?[] reward = Array.Empty<ShowRewarded?>();
        public bool itsLastLevel;
        public bool isAutoRestart;
        public int nextLevelCount;
        /// <summary>Kept for the scene data; not read.</summary>
        public int colorOption;
        public GameEvent onStageStarted = new();
        [Transient] public bool cleanListAppeared;
        public bool showInterstitial = true;

        protected override int NextLevel => nextLevelCount;

        public override void StartTask(Stage stage)
        {
            base.StartTask(stage);
            onStageStarted.Invoke();
        }

        protected override void OpenShowcase() => LevelEndSequence.OpenShowcase(reward, 0, ShowNextReward);

        protected override IEnumerator Celebration()
        {
            yield return LevelEndSequence.DriveOff(confettiParticles, jeepAnimation, carStart, carIdle, carHorn, DriveWait, null);
            var hub = ServiceManager.instance;
            yield return new WaitUntil(() => !hub || !hub.loadingAdsPanel || !hub.loadingAdsPanel.activeInHierarchy);
            yield return new WaitForSeconds(AfterInterstitialWait);
            var ui = UIManager.Instance;
            if (ui) ui.callBackOnCleanList = true;
            if (!isAutoRestart) yield break;
            if (!itsLastLevel)
            {
                if (ui) ui.SetContinueButton(ContinueHandler);
                yield break;
            }
            if (ui)
            {
                ui.LevelEndCardShow();
                ui.isLastLevelEnded = true;
                if (ui.gameplayUI) ui.gameplayUI.gameObject.SetActive(false);
                Extensions.SetActiveAdvanced(ui.moreLevelsPopup, true);
            }
            yield return new WaitForSeconds(LastLevelCleanListWait);
            if (ui && !ui.IsCleanListOpened()) ui.OpenCleanListPanel(true);
            yield return new WaitForSeconds(LastLevelRestartWait);
            LastLevelExit();
        }

        /// <summary>Wired: opens the clean list once; with <see cref="isAutoRestart"/> the end continues 4.5 s later.</summary>
        public void DisplayCleanList()
        {
            if (cleanListAppeared) return;
            cleanListAppeared = true;
            StartCoroutine(CleanListThenContinue());
        }

        private IEnumerator CleanListThenContinue()
        {
            yield return new WaitForSeconds(CleanListOpenDelay);
            var ui = UIManager.Instance;
            if (ui) ui.OpenCleanListPanel(true);
            yield return new WaitForSeconds(CleanListAutoContinue);
            if (isAutoRestart && !contClicked) continueClicked();
        }

        public override void continueClicked()
        {
            if (contClicked) return;
            contClicked = true;
            var ui = UIManager.Instance;
            if (ui) ui.LevelEndCardHide();
            if (showInterstitial)
            {
                var hub = ServiceManager.instance;
                var prefix = "Int_L" + (PlayerPrefsManager.LevelIndex + 1).ToString(CultureInfo.InvariantCulture) + "_LevelEndCard_Next";
                if (hub) hub.ShowInterstitial(prefix, null);
            }
            if (ui && ui.IsSceneSwitching) return;
            if (ui)
            {
                var card = ui.CurrentLevelEndCard;
                if (card && card.contButton) card.contButton.gameObject.SetActive(false);
                ui.StopContinueCountdown();
            }
            if (PlayerPrefsManager.IsCleanListActive) PlayerPrefsManager.IsCleanListActive = false;
            PlayerPrefsManager.LevelStage = 0;
            var services = ServiceManager.instance;
            if (services) services.HideMRec();
            if (!itsLastLevel)
            {
                if (LevelEndSequence.HomeIfNotOut(nextLevelCount)) return;
                PlayerPrefsManager.LevelIndex = nextLevelCount;
                if (ui) ui.RestartNewCar();
                return;
            }
            PlayerPrefsManager.LevelIndex = nextLevelCount;
            LastLevelExit();
        }

        /// <summary>The whole game is done: progress is wiped and the game starts over from its first vehicle, in the
        /// gameplay scene (no selection screen) or at home (a selection screen, or a variant this version does not
        /// know, so the player is never left on the level-end screen).</summary>
        private static void LastLevelExit()
        {
            var ui = UIManager.Instance;
            if (!ui)
            {
                Log.Warning("MegaReward: no interface manager for the last vehicle's exit.");
                return;
            }
            var hub = ServiceManager.instance;
            var variant = hub && hub.configurationManager ? hub.configurationManager.androidSelectionID : 0;
            if (variant == 0)
            {
                ui.ReplayScene(true);
                return;
            }
            if (variant != 1 && variant != 2)
                Log.Warning("MegaReward: selection variant " + variant.ToString(CultureInfo.InvariantCulture) + " is unknown; the game restarts at home.");
            ui.Home();
        }
    }
}
