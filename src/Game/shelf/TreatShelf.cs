using System.Collections.Concurrent;
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Platform.Content;

namespace SugarLab.Game;

/// <summary>
/// Controller of "TreatShelf": the pictures of the treats the child made, newest first, in the frames of two shelf
/// boards (<see cref="PerView"/> at a time). The arrows or a swipe move along; a tap on a picture brings it up close
/// with sparkles and a twinkle, and a tap (or back) puts it back; the home button goes back to the main menu.
/// <para>
/// The scene shows at once: the pictures are decoded on a worker and each frame is filled as its picture arrives.
/// They live only while the scene does, and go when it closes.
/// </para>
/// </summary>
[NeedsObject("bg", typeof(SpriteRenderer))]
[NeedsObject("empty-frame", typeof(SpriteRenderer))]
[NeedsObject("play-btn", typeof(SpriteButton))]
[NeedsObject("hint-hand", typeof(SpriteRenderer))]
[NeedsObject("arrow-left", typeof(SpriteButton))]
[NeedsObject("arrow-right", typeof(SpriteButton))]
[NeedsObject("home-btn", typeof(SpriteButton))]
[NeedsObject("close-up", typeof(Transform))]
[NeedsObject("close-picture", typeof(SpriteRenderer))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("Shelf_Sound", typeof(AudioSource))]
[NeedsObject("Play_Sound", typeof(AudioSource))]
public sealed class TreatShelf : Component, ITakesBack
{
    /// <summary>Frames on the two boards.</summary>
    public const int PerView = 8;

    /// <summary>The picture's room inside a small frame, and up close (world units).</summary>
    public static readonly Vector2 FrameRoom = new(1.9f, 1.7f);
    public static readonly Vector2 CloseUpRoom = new(5.5f, 4.9f);

    // Pictures handed from the worker to the game thread, and taken in at most this many a frame.
    private const int TakenPerFrame = 2;

    private readonly ConcurrentQueue<(int Index, RasterImage? Image)> _arrived = new();
    private readonly CancellationTokenSource _stop = new();
    private IReadOnlyList<string> _files = Array.Empty<string>();
    private string?[] _names = Array.Empty<string>();
    private Vector2[] _sizes = Array.Empty<Vector2>();
    private int _view;
    private int _closeUp = -1;

    /// <summary>How many pictures the shelf holds (read from the folder, loaded or not).</summary>
    public int Count => _files.Count;

    /// <summary>The first picture of the boards shown now.</summary>
    public int FirstShown => _view * PerView;

    /// <summary>The picture up close, or -1.</summary>
    public int CloseUp => _closeUp;

    /// <summary>Pictures decoded and put in their frames so far.</summary>
    public int Loaded { get; private set; }

    /// <summary>True once every picture has arrived (loaded or skipped).</summary>
    public bool AllArrived { get; private set; }

    private int _arrivedCount;

    /// <summary>Set by the scripted player once it has looked at a picture up close.</summary>
    internal bool LookedAt { get; set; }

    protected override void Start()
    {
        _files = TreatPictures.Of(Engine).Newest();
        _names = new string?[_files.Count];
        _sizes = new Vector2[_files.Count];
        var empty = _files.Count == 0;
        this.Activate("empty-frame", empty);
        this.Activate("play-btn", empty);
        this.Activate("hint-hand", empty);
        ShowView();
        if (empty)
        {
            AllArrived = true;
            return;
        }
        var files = _files;
        var log = Engine.Log;
        var stop = _stop.Token;
        // Newest first, so the first board fills first.
        Task.Run(() =>
        {
            for (var i = 0; i < files.Count && !stop.IsCancellationRequested; i++)
                _arrived.Enqueue((i, TreatPictures.Read(files[i], log)));
        }, stop);
    }

    protected override void Update()
    {
        for (var n = 0; n < TakenPerFrame && _arrived.TryDequeue(out var next); n++)
        {
            _arrivedCount++;
            if (next.Image is { } image)
            {
                var name = SpriteCatalog.PicturePrefix + "shelf/" + next.Index;
                var size = Fit(new Vector2(image.Width, image.Height), FrameRoom);
                Engine.Content.Sprites.SetPicture(name, image, size);
                _names[next.Index] = name;
                _sizes[next.Index] = size;
                Loaded++;
                if (next.Index >= FirstShown && next.Index < FirstShown + PerView) ShowView();
            }
            if (_arrivedCount == _files.Count) AllArrived = true;
        }
    }

    protected override void OnDestroy()
    {
        _stop.Cancel();
        // The pictures' pixels go with the shelf.
        foreach (var name in _names)
            if (name != null) Engine.Content.Sprites.RemovePicture(name);
        _names = Array.Empty<string>();
        while (_arrived.TryDequeue(out _)) { }
    }

    /// <summary>The largest size of the picture's shape that fits the room.</summary>
    public static Vector2 Fit(Vector2 pixels, Vector2 room)
    {
        if (pixels.X <= 0f || pixels.Y <= 0f) return room;
        var k = MathF.Min(room.X / pixels.X, room.Y / pixels.Y);
        return pixels * k;
    }

    private int Views => Math.Max(1, (_files.Count + PerView - 1) / PerView);

    private void ShowView()
    {
        for (var slot = 0; slot < PerView; slot++)
        {
            var index = FirstShown + slot;
            var frame = this.Obj("frame-" + (slot + 1));
            if (frame == null) continue;
            var has = index < _files.Count;
            frame.SetActive(has);
            // A frame whose picture is still on its way stands empty for a frame or two.
            if (has) this.SetSprite("picture-" + (slot + 1), _names[index]);
        }
        this.Activate("arrow-left", _view > 0);
        this.Activate("arrow-right", _view < Views - 1);
    }

    /// <summary>The next boards along (the right arrow, a swipe to the left).</summary>
    public void Right_fun() => Move(+1);

    /// <summary>The boards before (the left arrow, a swipe to the right).</summary>
    public void Left_fun() => Move(-1);

    private void Move(int by)
    {
        var to = Math.Clamp(_view + by, 0, Views - 1);
        if (to == _view || _closeUp >= 0) return;
        this.PlaySound("Play_Sound");
        _view = to;
        ShowView();
    }

    /// <summary>A tap on the picture in a frame (0 is the top left of the boards shown): up close, or back if it is.</summary>
    public void PictureTapped(int slot)
    {
        var index = FirstShown + slot;
        if (_closeUp >= 0)
        {
            PutBack();
            return;
        }
        if (index >= _files.Count || _names[index] is not { } name) return;
        _closeUp = index;
        this.Activate("close-up", true);
        this.SetSprite("close-picture", name);
        var grow = Fit(_sizes[index], CloseUpRoom).X / _sizes[index].X;
        if (this.T("close-picture") is { } picture) picture.LocalScale = new Vector3(grow, grow, 1f);
        if (this.T("close-frame") is { } frame)
        {
            frame.LocalScale = new Vector3(0.4f, 0.4f, 1f);
            frame.ScaleTo(Vector3.One, 0.25f).SetEase(Ease.OutBack);
        }
        this.PlaySound("Shelf_Sound");
        this.PlayEffect("Sparkles");
    }

    /// <summary>A tap on the picture up close, or beside it: back into its frame.</summary>
    public void Picture_back() => PutBack();

    /// <summary>Puts the picture up close back in its frame; false when none was up close (back then leaves the shelf).</summary>
    public bool PutBack()
    {
        if (_closeUp < 0) return false;
        _closeUp = -1;
        this.SetSprite("close-picture", null);
        this.Activate("close-up", false);
        return true;
    }

    /// <summary>Back puts a picture up close back first; with none, the game's rule leaves the shelf.</summary>
    public bool TakeBack() => PutBack();

    /// <summary>The home button: back to the main menu (a picture up close goes back first).</summary>
    public void Back_fun()
    {
        if (PutBack()) return;
        this.PlaySound("Play_Sound");
        Routing.Go(Engine, "MainMenu");
    }

    /// <summary>The empty shelf's play button: to the level selection, to make a first treat.</summary>
    public void Play_fun()
    {
        this.PlaySound("Play_Sound");
        Routing.Go(Engine, "SwitchtoSelection");
    }
}

/// <summary>One frame of the treat shelf: its tap tells the shelf which picture was chosen.</summary>
public sealed class ShelfFrame : Component
{
    /// <summary>The frame's place on the boards shown, 0 to <see cref="TreatShelf.PerView"/> - 1.</summary>
    public int index;

    public void Picture_fun() => Engine.FindComponent<TreatShelf>()?.PictureTapped(index);
}

/// <summary>A swipe across the shelf's wall moves along the boards, as the arrows do.</summary>
public sealed class ShelfSwipe : Component, IPointerHandler
{
    /// <summary>How far (world units) a swipe must go sideways to count.</summary>
    public const float Distance = 1.5f;

    private Vector3 _from;

    public void OnPointerDown() => _from = Engine.Camera.ScreenToWorldPoint(new Vector3(Engine.Input.Position, 0f));

    public void OnPointerDrag() { }

    public void OnPointerUp(bool overObject)
    {
        var to = Engine.Camera.ScreenToWorldPoint(new Vector3(Engine.Input.Position, 0f));
        var dx = to.X - _from.X;
        if (MathF.Abs(dx) < Distance || MathF.Abs(dx) < MathF.Abs(to.Y - _from.Y)) return;
        var shelf = Engine.FindComponent<TreatShelf>();
        // Swiping left brings the next boards in from the right, as a picture book turns.
        if (dx < 0) shelf?.Right_fun();
        else shelf?.Left_fun();
    }
}
