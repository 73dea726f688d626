namespace Tandrel.Velmora.BreakingBadRV
{
    /// <summary>The camper van's paint job; its own completion step runs when the colour offer opens.</summary>
    public sealed class PaintJobVehicle : ScenePaintTask
    {
        protected override string LevelName => "L8";
        protected override bool CompletesTaskAtOffer => true;
    }
}

namespace Tandrel.Velmora.SkylarkLevel
{
    /// <summary>The later vehicles' paint job, named after the level it is played on; a colour without a body sprite
    /// leaves the body as it is, and the switch to the outside set-up can be turned off.</summary>
    public sealed class PaintJobVehicle : ScenePaintTask
    {
        public bool changeCarSetup = true;

        protected override string LevelName => "L" + (levelId + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        protected override bool ChangesCarSetup => changeCarSetup;

        protected override bool SurfaceTakesBody(Sprite? sprite) => sprite is not null;

        protected override void ShowBody(int id)
        {
            var sprite = At(carBodySprites, id);
            if (carBody && sprite is not null) carBody.sprite = sprite;
        }
    }
}

namespace Tandrel.Velmora.PorscheLevel
{
    /// <summary>The sports car's paint job: no unlock, an interstitial after a decline, and the stage's own delayed
    /// hand-over.</summary>
    public sealed class PaintJobVehicle : ScenePaintTask
    {
        public const float PickHandOver = 1f;
        public const float DeclineHandOver = 0.25f;

        protected override string LevelName => "L6";
        protected override bool UnlocksAtCompletion => false;
        protected override float OfferDelay => 0.15f;
        protected override string? DeclineInterstitial => "Int_L6_PaintJob";

        protected override void AfterPick() => LoadWithDelay(PickHandOver);

        protected override void AfterDecline() => LoadWithDelay(DeclineHandOver);

        private static void LoadWithDelay(float delay)
        {
            var stage = _stage;
            if (stage) stage.LoadTaskWithDelay(delay);
        }
    }
}
