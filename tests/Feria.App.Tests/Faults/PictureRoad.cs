/*
 * Gives the picture tests one way to drive four different picture downloads. Open builds the stage
 * a road needs and hands it over, so disposing the road disposes the stage. RequestAndWait calls
 * the road's own Request and steps frames until its tasks end; only then do Shown, Message, Status
 * and CachedFile describe the outcome. Three roads share ContentRoad and differ in how they ask
 * and where the picture appears, while the table road runs on a scan stage.
 */
using Feria.App.Core;
using Feria.App.Tests.Content;
using Feria.App.Tests.Scan;
using Feria.Engine.Frame;
using Feria.Engine.Rendering;
using Feria.Engine.Scenes;

namespace Feria.App.Tests.Faults;

/// <summary>One of the app's picture caches as a test drives it: ask for an address, see what is shown and kept.</summary>
internal abstract class PictureRoad : IDisposable
{
    public const string Logo = "logo", Image2D = "2D image", Carousel = "carousel", Table = "table image";

    /// <summary>
    /// A name that matches none of the first three arms opens the table road, so a misspelt road
    /// does not fail here.
    /// </summary>
    public static PictureRoad Open(string road, AppSettings settings) => road switch
    {
        Logo => new LogoRoad(new ContentStage(settings)),
        Image2D => new Image2DRoad(new ContentStage(settings)),
        Carousel => new CarouselRoad(new ContentStage(settings)),
        _ => new TableRoad(new ScanStage(settings: settings).Start()),
    };

    public abstract FrameRunner Runner { get; }

    public abstract Scene Scene { get; }

    public abstract LocalStorage Storage { get; }

    public abstract void Request(string address);

    /// <summary>The width and height of the picture shown for the address; none when nothing is shown.</summary>
    public abstract (int Width, int Height)? Shown { get; }

    /// <summary>What the visitor reads about the download.</summary>
    public abstract string? Message { get; }

    /// <summary>The outcome recorded for the download.</summary>
    public abstract string Status { get; }

    public abstract string CachedFile(string name);

    /// <summary>Asks for the address and steps until every task it started has ended.</summary>
    public void RequestAndWait(string address)
    {
        // Taken before the request, so tasks already running are not waited for: with 2 running
        // and 1 started, the wait ends when the count is back to 2. A request that starts no task
        // ends the wait at once.
        var idle = Runner.Engine.Tasks.Count;
        Request(address);
        Assert.True(Runner.StepUntil(() => Runner.Engine.Tasks.Count <= idle), "The download never ended.");
    }

    public abstract void Dispose();

    /// <summary>
    /// Holds what the three content roads have in common; the carousel overrides Status and
    /// CachedFile because its outcome record and folder are its own.
    /// </summary>
    private abstract class ContentRoad(ContentStage stage) : PictureRoad
    {
        protected ContentStage Stage { get; } = stage;

        public override FrameRunner Runner => Stage.Ar.Runner;

        public override Scene Scene => Stage.Ar.Scene;

        public override LocalStorage Storage => Stage.Ar.Storage;

        public override string? Message => Stage.Manager.txtLoader!.Text;

        public override string Status => Storage.ReadRecord(StorageCatalogue.ServerMessage);

        public override string CachedFile(string name) => Storage.FileInFolder(Stage.Manager.dirImage, name);

        public override void Dispose() => Stage.Dispose();
    }

    private sealed class LogoRoad(ContentStage stage) : ContentRoad(stage)
    {
        public override void Request(string address) => Stage.Manager.DownloadLogo(address);

        public override (int Width, int Height)? Shown => Stage.Manager.virtualStandImg!.Sprite is { } sprite ? (sprite.Texture.Width, sprite.Texture.Height) : null;
    }

    private sealed class Image2DRoad(ContentStage stage) : ContentRoad(stage)
    {
        public override void Request(string address) => Stage.Manager.Download2DModel(address);

        /// <summary>
        /// The quad must be active as well as textured, so a texture left on a hidden quad counts
        /// as nothing shown.
        /// </summary>
        public override (int Width, int Height)? Shown
            => Stage.Manager.ImageD is { ActiveSelf: true } quad && quad.GetComponent<Renderer>()!.Material.MainTexture is { } texture
                ? (texture.Width, texture.Height) : null;
    }

    private sealed class CarouselRoad(ContentStage stage) : ContentRoad(stage)
    {
        /// <summary>
        /// The carousel has no address call here, so the address travels in a one-product record.
        /// It is pasted into the JSON unescaped and must hold no quote or backslash.
        /// </summary>
        public override void Request(string address)
            => Stage.Read("{\"idTarget\":null,\"Products\":[{\"id\":\"p1\",\"name\":\"Aceite\",\"image\":\"" + address + "\"}]}");

        /// <summary>
        /// Reads the last sprite in the list; a null or empty list fails the pattern and gives
        /// none.
        /// </summary>
        public override (int Width, int Height)? Shown
            => Stage.Manager.prodcutsSpritesList is [.., var sprite] ? (sprite.Texture.Width, sprite.Texture.Height) : null;

        public override string Status => Storage.ReadRecord(StorageCatalogue.ServerMessageProd);

        public override string CachedFile(string name) => Storage.FileInFolder(Stage.Manager.dirProd, name);
    }

    private sealed class TableRoad(ScanStage stage) : PictureRoad
    {
        public override FrameRunner Runner => stage.Runner;

        public override Scene Scene => stage.Scene;

        public override LocalStorage Storage => stage.Storage;

        /// <summary>
        /// The record goes in first, so the address is known by the time the table is shown.
        /// Closing before showing makes a repeated request go through a full close and show instead
        /// of a show on top of the last one.
        /// </summary>
        public override void Request(string address)
        {
            stage.Panels.ReadJson("{\"data\":{\"idTarget\":1,\"AssetVN\":\"" + address + "\"}}");
            stage.Panels.CLoseTablesContent();
            stage.Panels.ShowTableNutr();
        }

        public override (int Width, int Height)? Shown => stage.Panels.imgNutriTable!.Sprite is { } sprite ? (sprite.Texture.Width, sprite.Texture.Height) : null;

        public override string? Message => stage.PanelsMessage;

        public override string Status => Storage.ReadRecord(StorageCatalogue.ServerMessageTable);

        public override string CachedFile(string name) => Storage.FileInFolder(StorageCatalogue.TablesFolder, name);

        public override void Dispose() => stage.Dispose();
    }
}
