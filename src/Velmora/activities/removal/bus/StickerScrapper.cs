using System.Globalization;

namespace Tandrel.Velmora.BusLevel;

/// <summary>The bus's side stickers: named by <see cref="eventPrefix"/>, numbered as each sticker's scrape ends.</summary>
public sealed class StickerScrapper : StickerScrapingTask
{
    public string eventPrefix = "L3_Side_Sticker_Sticker";
    [Transient] public int currentStickerID = 1;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        currentStickerID = 1;
    }

    protected override string CountTap() => eventPrefix + "Click" + currentStickerID.ToString(CultureInfo.InvariantCulture);

    protected override void OnStickerGone() => currentStickerID++;

    public void PlayScrapSound() => PlayScrape();
}
