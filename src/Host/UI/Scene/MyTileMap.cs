using System.Numerics;
using Engine;

/// <summary>A tile-grid placement probe: every frame it moves <see cref="build"/> to the cell of
/// <see cref="floor"/> under the pointer, and logs the cell.</summary>
public sealed class MyTileMap : Behaviour
{
    public Tilemap? floor;
    public SceneObject? build;
    public Camera? camera;
    public float screenDepth;
    public Vector3 mouseWorldPosition;

    protected override void OnStart()
    {
        if (floor is null || build is null || camera is null) return;
        var (position, size) = floor.CellBounds;
        Log.Error($"size:{size}");
        Log.Error($"position:{position}");
        Log.Error($"center:{floor.CellBoundsCenter}");
        screenDepth = camera.WorldToScreenPoint(build.Transform.Position).Z;
    }

    protected override void OnUpdate()
    {
        if (floor is null || build is null || camera is null) return;
        var pointer = Input.MousePosition;
        mouseWorldPosition = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screenDepth));
        var cell = floor.WorldToCell(mouseWorldPosition);
        build.Transform.Position = floor.CellToWorld(cell);
        Log.Error($"cellPosition:{cell}");
    }
}
