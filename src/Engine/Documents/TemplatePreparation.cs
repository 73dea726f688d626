namespace Engine;

/// <summary>
/// A template made ready to instantiate, off the frame thread: its document read and checked, every asset it and
/// the templates inside it name loaded into <see cref="Resources"/>, each scratch surface's dirt generated at the mask
/// size it will ask for and its layer (mask and visible pixels) made from it (<see cref="ScratchSurface.PrepareLayer"/>),
/// and each sprite renderer's picture rasterised and bled at the size the window will draw it
/// (<see cref="PreparedRasters"/>). Instantiating it afterwards on the frame thread builds the same objects as
/// instantiating the template in place; it only finds the costly pixels made.
/// Started while the previous stage, the fade or the loading screen still shows. With
/// <see cref="SceneManagerCore.PrepareOnCallingThread"/> (tests, headless runs) the work is done inside
/// <see cref="Start"/>, so the frame a stage appears on never depends on a worker thread.
/// Called off (<see cref="Cancel"/>), it takes back what it made: the cache entries it added, its rasters and layers.
/// </summary>
public sealed class TemplatePreparation
{
    /// <summary>Templates inside templates are followed this deep at most (a document that names itself is refused
    /// when it is built; here it only must not loop).</summary>
    public const int MaxNesting = 8;

    /// <summary>Worker threads that make one preparation's pixels side by side (dirt layers and rasters are
    /// independent; on an empty cache each costs tens of milliseconds).</summary>
    public const int MaxPixelWorkers = 4;

    /// <summary>Where the template will be placed, taken on the frame thread when the preparation starts: the world
    /// scale of the parent it goes under, the screen height, and the screen pixels per world unit of the camera that
    /// shows it now. A template that brings its own camera (a stage does) is planned for the first one it holds, at
    /// the screen height; otherwise for the camera given (0: no rasters are prepared).</summary>
    public readonly record struct Placement(float ParentScale, float ScreenPixelsPerUnit, int ScreenHeight = 0);

    private readonly Func<Template?> _load;
    private readonly ResourceSource? _source;
    private readonly Placement _placement;
    private readonly Func<Sprite, float, float, (int width, int height)>? _rasterSize;
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    // Written by the work alone; read only once it has finished.
    private readonly List<(Resources.CacheKey key, object? asset)> _loaded = new();
    private readonly List<(Sprite sprite, int width, int height)> _rasters = new();
    private readonly List<(Sprite sprite, int width, int height)> _layers = new();
    // The pixels to make, found while walking the documents: a sprite at a size, as a surface's dirt or as a raster.
    private readonly List<(Sprite sprite, int width, int height, bool dirt)> _pixels = new();
    private int _dirtLayers;
    private Template? _template;
    private float _pixelsPerUnit;
    private Task _work = Task.CompletedTask;
    private bool _started;
    private bool _cancelRequested;
    private bool _releasedDone;

    private TemplatePreparation(string name, Func<Template?> load, ResourceSource? source, Placement placement)
    {
        Name = name;
        _load = load;
        _source = source;
        _placement = placement;
        _rasterSize = PreparedRasters.SizeForScreen;
    }

    /// <summary>
    /// Starts preparing the template <paramref name="load"/> gives (called on the worker), reading the assets it names
    /// from <paramref name="source"/> first (null: the built-in content), as the frame thread's current source would.
    /// <paramref name="leaving"/> calls it off as <see cref="Cancel"/> does.
    /// </summary>
    public static TemplatePreparation Start(string name, Func<Template?> load, ResourceSource? source, Placement placement,
        CancellationToken leaving = default)
    {
        var preparation = new TemplatePreparation(name, load, source, placement);
        if (SceneManagerCore.PrepareOnCallingThread)
        {
            preparation.Run();
            preparation._work = Task.CompletedTask;
        }
        else
        {
            preparation._work = Task.Run(preparation.Run);
        }
        lock (preparation._gate) preparation._started = true;
        if (preparation.IsCancelled) preparation.ReleaseWhenFinished();
        if (leaving.CanBeCanceled) leaving.Register(preparation.Cancel);
        return preparation;
    }

    /// <summary>The template's name, as the caller gave it.</summary>
    public string Name { get; }

    /// <summary>True once the work has finished (done, failed or called off).</summary>
    public bool IsDone => _work.IsCompleted;

    public bool IsCancelled => _cancel.IsCancellationRequested;

    /// <summary>Completes once a called-off preparation has taken back what it made (and its work has stopped).</summary>
    public Task Released => _released.Task;

    /// <summary>Sprites whose dirt it generated and pictures it rasterised (for checks).</summary>
    public int DirtLayers => _dirtLayers;
    public int Rasters => _rasters.Count;
    /// <summary>Scratch layers (mask and visible pixels) it made for the surfaces to wake on.</summary>
    public int Layers => _layers.Count;

    /// <summary>
    /// The prepared template, on the frame thread once <see cref="IsDone"/>: the assets it loaded are put back into the
    /// resource cache if it was emptied meanwhile (unused assets are unloaded during the fade), so instantiating it
    /// finds the very sprites whose pixels were made. Null while running, when called off or when it could not be read.
    /// </summary>
    public Template? Take()
    {
        if (!IsDone || IsCancelled) return null;
        foreach (var (key, asset) in _loaded)
            if (asset is not null) Resources.Restore(key, asset);
        return _template;
    }

    /// <summary>Calls the preparation off (the player left): the work stops at its next step, then the cache entries
    /// it added and the rasters it made are dropped. Nothing was instantiated, so no object is left.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            if (_cancelRequested) return;
            _cancelRequested = true;
        }
        _cancel.Cancel();
        bool started;
        lock (_gate) started = _started;
        if (started) ReleaseWhenFinished(); // otherwise Start does, once the work is set
    }

    /// <summary>Drops the rasters nobody drew and the layers no surface woke on (the stage they were made for is gone);
    /// the loaded assets stay, as any loaded asset does until unused assets are unloaded.</summary>
    public void DropRasters()
    {
        if (!IsDone) return;
        foreach (var (sprite, w, h) in _rasters) PreparedRasters.Drop(sprite, w, h);
        foreach (var (sprite, w, h) in _layers) ScratchSurface.DropPreparedLayer(sprite, w, h);
    }

    private void ReleaseWhenFinished()
    {
        if (_work.IsCompleted) Release();
        else _work.ContinueWith(_ => Release(), TaskScheduler.Default);
    }

    private void Release()
    {
        lock (_gate)
        {
            if (_releasedDone) return;
            _releasedDone = true;
        }
        foreach (var (sprite, w, h) in _rasters) PreparedRasters.Drop(sprite, w, h);
        foreach (var (sprite, w, h) in _layers) ScratchSurface.DropPreparedLayer(sprite, w, h);
        // Newest first: an asset loaded while reading another is forgotten before the one that needed it.
        for (var i = _loaded.Count - 1; i >= 0; i--) Resources.Forget(_loaded[i].key, _loaded[i].asset);
        _loaded.Clear();
        _rasters.Clear();
        _layers.Clear();
        _template = null;
        _released.TrySetResult();
    }

    // ---------------------------------------------------------------- the work

    private void Run()
    {
        var token = _cancel.Token;
        Resources.RecordInto(_loaded);
        try
        {
            var template = _load();
            if (template is null || token.IsCancellationRequested) return;
            _pixelsPerUnit = _placement.ScreenHeight > 0 && CameraSize(template.Document, 0) is { } size
                ? _placement.ScreenHeight / (2f * size)
                : _placement.ScreenPixelsPerUnit;
            Walk(template.Document, new Vector2(MathF.Abs(_placement.ParentScale)), null, 0, token);
            MakePixels(token);
            _template = template;
        }
        catch (OperationCanceledException) { }
        catch (AggregateException ex) when (ex.InnerExceptions.All(e => e is OperationCanceledException)) { }
        catch (Exception ex) { Log.Exception(ex, $"Preparing {Name}"); }
        finally { Resources.StopRecording(); }
    }

    private void Walk(Document doc, Vector2 parentScale, Vector2? rootScale, int depth, CancellationToken token)
    {
        // Every asset the document names, sounds included (a recipe is synthesised when it loads).
        foreach (var use in doc.AssetUses)
        {
            token.ThrowIfCancellationRequested();
            Resources.Load(use.Type, use.Name, _source, _loaded);
        }
        foreach (var root in doc.Roots) WalkNode(root, parentScale, rootScale, depth, token);
    }

    /// <summary>The orthographic size of the first camera the document holds (an instance's override of it counts),
    /// or null when it holds none that says.</summary>
    private float? CameraSize(Document doc, int depth)
    {
        foreach (var node in doc.Nodes)
        {
            if (node.Template is not null)
            {
                foreach (var o in node.Overrides)
                    if (o.Component is { } changed && OrthographicSize(changed) is { } given) return given;
                if (depth < MaxNesting && Resources.Load(typeof(Template), node.Template, null, _loaded) is Template inner
                    && CameraSize(inner.Document, depth + 1) is { } found)
                    return found;
                continue;
            }
            foreach (var component in node.Components)
                if (OrthographicSize(component) is { } size) return size;
        }
        return null;
    }

    private static float? OrthographicSize(ComponentNode component)
    {
        if (component.Type is null || !typeof(Camera).IsAssignableFrom(component.Type)) return null;
        foreach (var field in component.Fields)
            if (field.Field.Name == nameof(Camera.orthographicSize) && field.Value is ConstPlan { Value: float size } && size > 0f)
                return size;
        return null;
    }

    private void WalkNode(ObjectNode node, Vector2 parentScale, Vector2? placedScale, int depth, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var own = placedScale ?? (node.HasScale ? new Vector2(MathF.Abs(node.Scale.X), MathF.Abs(node.Scale.Y)) : Vector2.One);
        if (node.Template is not null)
        {
            // An instance: the template's root takes this entry's scale when it gives one.
            var inner = depth < MaxNesting ? Resources.Load(typeof(Template), node.Template, null, _loaded) as Template : null;
            Vector2? instanceScale = node.HasScale ? own : null;
            if (inner is not null) Walk(inner.Document, parentScale, instanceScale, depth + 1, token);
            var scale = parentScale * (instanceScale ?? Vector2.One);
            foreach (var o in node.Overrides)
                if (o.Component is { } changed) PrepareComponent(changed, scale, token);
            // Objects an instance adds under itself.
            foreach (var child in node.Children) WalkNode(child, scale, null, depth, token);
            return;
        }
        var world = parentScale * own;
        foreach (var component in node.Components) PrepareComponent(component, world, token);
        foreach (var child in node.Children) WalkNode(child, world, null, depth, token);
    }

    private void PrepareComponent(ComponentNode component, Vector2 worldScale, CancellationToken token)
    {
        var type = component.Type;
        if (type is null) return;
        var surface = typeof(ScratchSurface).IsAssignableFrom(type);
        var renderer = typeof(SpriteRenderer).IsAssignableFrom(type);
        if (!surface && !renderer) return;
        Sprite? sprite = null;
        var quality = ScratchSurface.DefaultQuality;
        foreach (var field in component.Fields)
        {
            if (field.Field.Name == nameof(SpriteRenderer.sprite) && field.Value is AssetPlan asset && asset.Use.Type == typeof(Sprite))
                sprite = Resources.Load(typeof(Sprite), asset.Use.Name, _source, _loaded) as Sprite;
            else if (surface && field.Field.Name == nameof(ScratchSurface.quality) && field.Value is ConstPlan { Value: Scratch.ScratchQuality q })
                quality = q;
        }
        if (sprite is null) return;
        token.ThrowIfCancellationRequested();
        if (surface)
        {
            // The surface asks for its picture at the mask's size when it wakes: made here, kept by the sprite.
            var (mw, mh) = Scratch.ScratchQualityExtensions.MaskSize(quality, sprite.pixelWidth, sprite.pixelHeight);
            if (sprite.Rasterize is not null) _pixels.Add((sprite, mw, mh, true));
            return;
        }
        if (_rasterSize is null || !(_pixelsPerUnit > 0f)) return;
        var size = sprite.size;
        var (w, h) = _rasterSize(sprite, size.X * worldScale.X * _pixelsPerUnit, size.Y * worldScale.Y * _pixelsPerUnit);
        _pixels.Add((sprite, w, h, false));
    }

    /// <summary>Makes the pixels found, several at a time (one after the other when preparing on the calling thread,
    /// so a test's run never depends on the thread pool).</summary>
    private void MakePixels(CancellationToken token)
    {
        var jobs = _pixels.Distinct().ToArray();
        _pixels.Clear();
        if (SceneManagerCore.PrepareOnCallingThread)
        {
            foreach (var job in jobs) MakePixels(job, token);
            return;
        }
        var options = new ParallelOptions { CancellationToken = token, MaxDegreeOfParallelism = MaxPixelWorkers };
        Parallel.ForEach(jobs, options, job => MakePixels(job, token));
    }

    private void MakePixels((Sprite sprite, int width, int height, bool dirt) job, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var (sprite, w, h, dirt) = job;
        if (dirt)
        {
            // The dirt is kept by the sprite, the layer made from it here: the surface finds both when it wakes.
            if (!sprite.HasPixels(w, h))
            {
                sprite.GetPixels(w, h);
                Interlocked.Increment(ref _dirtLayers);
            }
            if (ScratchSurface.PrepareLayer(sprite, w, h)) lock (_layers) _layers.Add((sprite, w, h));
            return;
        }
        if (!PreparedRasters.Prepare(sprite, w, h)) return;
        lock (_rasters) _rasters.Add((sprite, w, h));
    }
}
