/*
 * Turns rows of characters into scene objects placed relative to the level object. OnCreated calls
 * Build, which lays the ground, then the walls, then the signs, and last scans the grid cell by
 * cell for props, spawn markers and pickups. Every grid read goes through At and every position
 * through CellCentre, so the passes agree on where a cell lies and what is beyond the edge. The
 * builders make their objects with Child, Part, Solid and Collider. The grid and its settings must
 * be filled in before Build runs, because a flag lets it run only once.
 */
using System.ComponentModel;
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Game;

/// <summary>
/// Builds one level from a text grid when its object first goes live, so a scene file describes a level in a few
/// lines and only the level being played is ever built. Row 0 is the far (north, -Z) edge, column 0 the west edge.
/// <list type="bullet">
/// <item><c>#</c> wall, <c>B</c> wall with a chalkboard band, <c>N</c> wall with notice boards, <c>W</c> low wall under a window</item>
/// <item><c>.</c> indoor floor, <c>,</c> yard, <c>g</c> grass, a space is nothing at all</item>
/// <item><c>d</c> desk and chair, <c>t</c> teacher's table, <c>L</c> lockers, <c>c</c> crate, <c>b</c> bench, <c>T</c> tree,
/// <c>s</c> shelf, <c>o</c> ceiling lamp over floor</item>
/// <item><c>P</c> the player's spawn ("player_pos"), <c>E</c> an enemy spawn ("enemy_pos", in reading order: the first
/// ones are the first wave), <c>$</c> cash, <c>+</c> first aid, <c>a</c> ammunition</item>
/// </list>
/// </summary>
public sealed class LevelMap : Behaviour
{
    public const char Wall = '#', Board = 'B', Notices = 'N', Window = 'W', Floor = '.', Yard = ',', Grass = 'g', Empty = ' ';
    public const char Desk = 'd', Table = 't', Lockers = 'L', Crate = 'c', Bench = 'b', Tree = 'T', Shelf = 's', Lamp = 'o';
    public const char PlayerSpawn = 'P', EnemySpawn = 'E', Cash = '$', Aid = '+', Ammo = 'a';
    public const string PlayerPosTag = "player_pos", EnemyPosTag = "enemy_pos";
    /// <summary>
    /// Problems checks cells against this list, so it must hold each mark above, the space
    /// included. A new mark also needs a case in Build or a wall pass, and an entry in KindOf
    /// unless its ground should come from its neighbours.
    /// </summary>
    const string Known = "#BNW.,g dtLcbTsoPE$+a";

    /// <summary>
    /// Rows may differ in length: the longest sets the width, and the missing cells of a shorter
    /// one read as Empty. Changes after Build has run do not alter the objects already made.
    /// </summary>
    [Description("The grid, one string per row, north first.")]
    public List<string> Rows = new();
    /// <summary>
    /// Walls, floor strips, lockers and shelves scale with this, but desks, tables, benches, crates
    /// and trees have fixed sizes, so a much smaller cell would make them overlap their neighbours.
    /// </summary>
    [Description("Edge length of one cell in metres.")]
    public float CellSize = 2.5f;
    /// <summary>
    /// Must stay above 2.5, since a window's lintel fills the space from 2.5 up to this height.
    /// </summary>
    [Description("Wall height in metres.")]
    public float WallHeight = 3.4f;
    /// <summary>
    /// Also turns the enemies: their markers get this yaw plus 180.
    /// </summary>
    [Description("Which way the player faces at the start, degrees of yaw (0 looks north).")]
    public float PlayerYaw;

    [Description("Walls.")]
    public Material WallMaterial = new() { Name = "school wall", Color = new Rgba(0.86f, 0.80f, 0.66f), Pattern = TexturePattern.Concrete, Tiling = 0.5f };
    [Description("The band along the foot of indoor walls.")]
    public Material SkirtMaterial = new() { Name = "school skirt", Color = new Rgba(0.36f, 0.45f, 0.58f), Pattern = TexturePattern.Tiles, Tiling = 1f };
    [Description("Indoor floors.")]
    public Material FloorMaterial = new() { Name = "school floor", Color = new Rgba(0.80f, 0.78f, 0.72f), Pattern = TexturePattern.Tiles, Tiling = 1.2f };
    [Description("The yard's hard ground.")]
    public Material YardMaterial = new() { Name = "school yard", Color = new Rgba(0.42f, 0.42f, 0.44f), Pattern = TexturePattern.Concrete, Tiling = 0.25f };
    [Description("Lawns.")]
    public Material GrassMaterial = new() { Name = "school grass", Color = new Rgba(0.36f, 0.56f, 0.28f), Pattern = TexturePattern.Grass, Tiling = 0.5f };
    [Description("Desks, tables and benches.")]
    public Material WoodMaterial = new() { Name = "school desk", Color = new Rgba(0.70f, 0.50f, 0.30f), Pattern = TexturePattern.Wood, Tiling = 2f };
    [Description("Lockers.")]
    public Material LockerMaterial = new() { Name = "school lockers", Color = new Rgba(0.24f, 0.46f, 0.70f), Pattern = TexturePattern.Metal, Tiling = 1f };
    [Description("Chairs and desk frames.")]
    public Material FrameMaterial = new() { Name = "school frame", Color = new Rgba(0.25f, 0.27f, 0.30f), Pattern = TexturePattern.Metal };
    [Description("Chalkboards.")]
    public Material BoardMaterial = new() { Name = "chalkboard", Color = new Rgba(0.12f, 0.28f, 0.20f), Pattern = TexturePattern.Noise, Tiling = 1f };
    [Description("Notice boards.")]
    public Material CorkMaterial = new() { Name = "cork", Color = new Rgba(0.66f, 0.48f, 0.30f), Pattern = TexturePattern.Noise, Tiling = 2f };

    static readonly Material[] Papers =
    {
        new() { Name = "paper white", Color = new Rgba(0.95f, 0.94f, 0.90f) },
        new() { Name = "paper yellow", Color = new Rgba(0.98f, 0.86f, 0.35f) },
        new() { Name = "paper blue", Color = new Rgba(0.45f, 0.66f, 0.92f) },
        new() { Name = "paper pink", Color = new Rgba(0.95f, 0.55f, 0.62f) },
        new() { Name = "paper green", Color = new Rgba(0.55f, 0.82f, 0.50f) },
    };

    [Description("Window glass.")]
    public Material GlassMaterial = new() { Name = "window glass", Color = new Rgba(0.55f, 0.75f, 0.90f, 0.55f), Emission = new Rgba(0.10f, 0.14f, 0.18f) };
    [Description("Crates.")]
    public Material CrateMaterial = new() { Name = "store crate", Color = new Rgba(0.60f, 0.44f, 0.24f), Pattern = TexturePattern.Wood, Tiling = 2f };
    [Description("Tree crowns.")]
    public Material LeafMaterial = new() { Name = "leaves", Color = new Rgba(0.22f, 0.45f, 0.20f), Pattern = TexturePattern.Noise, Tiling = 1f };
    [Description("Colour of the ceiling lamps.")]
    public Rgba LampColor = new(1f, 0.93f, 0.80f);

    [Description("Signs over the level: a text at a cell, some metres up.")]
    public List<MapLabel> Labels = new();

    /// <summary>
    /// With no template set, the marks are still valid and the cells keep their floor, but nothing
    /// is placed there. The same holds for the two templates below.
    /// </summary>
    [Description("Template placed at every cash mark.")]
    public SceneObject? CashPickup;
    [Description("Template placed at every first-aid mark.")]
    public SceneObject? AidPickup;
    [Description("Template placed at every ammunition mark.")]
    public SceneObject? AmmoPickup;

    /// <summary>
    /// Set before any object is made, so a direct call to Build and the one from OnCreated cannot
    /// both fill the level.
    /// </summary>
    [NotCloned] bool built;

    /// <summary>Grid width in cells (the longest row).</summary>
    public int Width => Rows.Count == 0 ? 0 : Rows.Max(r => r.Length);
    public int Height => Rows.Count;

    /// <summary>
    /// Any cell outside the grid, or past the end of a short row, reads as Empty instead of
    /// throwing. GroundAt and AgainstWall rely on this when they look at neighbours of edge cells.
    /// With the rows "###" and "#", At(1, 2) is a space.
    /// </summary>
    public char At(int row, int col) => row >= 0 && row < Rows.Count && col >= 0 && col < Rows[row].Length ? Rows[row][col] : Empty;

    /// <summary>How many cells carry the mark.</summary>
    public int Count(char mark) => Rows.Sum(r => r.Count(c => c == mark));

    /// <summary>Problems a grid can have: unknown marks, not exactly one player spawn.</summary>
    public List<string> Problems()
    {
        // Only reports and changes nothing; Build does not call it. Rows and columns in the
        // messages count from 0. An unknown mark does not stop Build: it gets no prop, only the
        // ground its neighbours suggest.
        var list = new List<string>();
        for (int r = 0; r < Rows.Count; r++)
            for (int c = 0; c < Rows[r].Length; c++)
                if (!Known.Contains(Rows[r][c])) list.Add($"row {r}, column {c}: unknown mark '{Rows[r][c]}'");
        int players = Count(PlayerSpawn);
        if (players != 1) list.Add($"{players} player spawns (one wanted)");
        return list;
    }

    /// <summary>Centre of a cell on the floor, in the level's own space.</summary>
    public Vector3 CellCentre(int row, int col) =>
        new((col - (Width - 1) / 2f) * CellSize, 0, (row - (Height - 1) / 2f) * CellSize);

    protected override void OnCreated() => Build();

    /// <summary>Makes the level's objects under this one (once).</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        // Four parents keep the results apart. They sit at the level's own origin, so a position
        // from CellCentre can be used under any of them unchanged.
        var geometry = Child(Object, "Geometry");
        BuildGround(geometry);
        BuildWalls(geometry);
        var props = Child(Object, "Props");
        var marks = Child(Object, "Markers");
        var pickups = Child(Object, "Pickups");
        BuildLabels(props);
        // Numbers the enemy markers from 0 in scan order, rows outside and columns inside, so the
        // name shows the place in the reading order.
        int enemies = 0;
        for (int r = 0; r < Height; r++)
            for (int c = 0; c < Width; c++)
            {
                // The grid is centred on the level's origin. With 2.5 m cells and a width of 5,
                // column 0 lies at X = -5 and column 4 at X = 5. Adding one column therefore
                // shifts the existing cells by half a cell, 1.25 m.
                var p = CellCentre(r, c);
                // Walls, plain ground and blanks have no case here because BuildGround and
                // BuildWalls have already dealt with them.
                switch (At(r, c))
                {
                    case Desk: BuildDesk(props, p, r, c); break;
                    case Table: BuildTable(props, p); break;
                    case Lockers: BuildLockers(props, p, r, c); break;
                    case Crate: BuildCrate(props, p, r, c); break;
                    case Bench: BuildBench(props, p, r, c); break;
                    case Tree: BuildTree(props, p); break;
                    case Shelf: BuildShelf(props, p, r, c); break;
                    case Lamp: BuildLamp(props, p); break;
                    case PlayerSpawn:
                        Marker(marks, "Player Spawn", PlayerPosTag, p, PlayerYaw);
                        break;
                    case EnemySpawn:
                        // Enemies face the player's half of the map.
                        Marker(marks, "Enemy Spawn " + enemies++, EnemyPosTag, p, PlayerYaw + 180);
                        break;
                    case Cash: Place(pickups, CashPickup, p); break;
                    case Aid: Place(pickups, AidPickup, p); break;
                    case Ammo: Place(pickups, AmmoPickup, p); break;
                }
            }
    }

    /// <summary>
    /// Windows count as walls here, so props may back onto them and they get indoor floor.
    /// BuildWalls treats the four marks separately and joins only the plain wall into runs.
    /// </summary>
    static bool IsWall(char ch) => ch is Wall or Board or Notices or Window;

    void BuildGround(SceneObject parent)
    {
        // One collider under the whole grid; the look is laid in strips per kind of ground.
        int w = Width, h = Height;
        // The width can be 0 even with rows present, when they are all empty strings.
        if (w == 0 || h == 0) return;
        var under = Child(parent, "Ground");
        // Half a metre thick and centred at -0.25, the slab has its top at exactly 0, the height
        // CellCentre gives. It reaches 1 m past the grid on each side: 10 cells of 2.5 m give 27
        // m.
        under.LocalPosition = new Vector3(0, -0.25f, 0);
        under.LocalScale = new Vector3(w * CellSize + 2, 0.5f, h * CellSize + 2);
        under.Tag = "Ground";
        under.Add(new ShapeRenderer { Shape = Shape.Box, CastShadows = false, Material = YardMaterial.Copy() });
        under.Add(new BoxCollider());
        for (int r = 0; r < h; r++)
        {
            int c = 0;
            while (c < w)
            {
                // Joins equal neighbours into one strip to keep the object count low. The inner
                // loop takes at least the starting cell, so c moves on even when no strip is laid.
                // For "..,," the first two cells give one strip 5 m wide and the last two give
                // none.
                var kind = GroundAt(r, c);
                int start = c;
                while (c < w && GroundAt(r, c) == kind) c++;
                // Yard and None get no strip: the slab below already wears the yard material and
                // shows through.
                var material = kind switch { GroundKind.Floor => FloorMaterial, GroundKind.Grass => GrassMaterial, _ => null };
                if (material == null) continue;
                var a = CellCentre(r, start);
                var b = CellCentre(r, c - 1);
                var strip = Child(parent, "Floor");
                // The strip spans heights 0 to 0.01, just above the slab, so the two surfaces do
                // not flicker against each other. It has no collider; things stand on the slab.
                strip.LocalPosition = new Vector3((a.X + b.X) / 2, 0.005f, a.Z);
                strip.LocalScale = new Vector3((c - start) * CellSize, 0.01f, CellSize);
                strip.Add(new ShapeRenderer { Shape = Shape.Box, CastShadows = false, Material = material.Copy() });
            }
        }
    }

    /// <summary>
    /// The order matters: GroundAt uses these values as indexes into its votes, expects None to
    /// come last, and settles ties in favour of the earlier kind.
    /// </summary>
    enum GroundKind { Floor, Yard, Grass, None }

    /// <summary>
    /// Returns -1 for marks that do not fix their own ground, such as desks, crates, spawns and
    /// pickups, and for unknown characters. GroundAt then decides from the cells around.
    /// </summary>
    static GroundKind KindOf(char ch) => ch switch
    {
        Floor or Lamp => GroundKind.Floor,
        Yard or Bench => GroundKind.Yard,
        Grass or Tree => GroundKind.Grass,
        Empty => GroundKind.None,
        _ when IsWall(ch) => GroundKind.Floor,
        _ => (GroundKind)(-1),
    };

    /// <summary>The ground under a cell; a prop or a mark stands on whatever most of its neighbours stand on.</summary>
    GroundKind GroundAt(int r, int c)
    {
        var own = KindOf(At(r, c));
        if ((int)own >= 0) return own;
        // One counter per GroundKind, filled from the eight surrounding cells. Neighbours that are
        // themselves undecided, blank or walls cast no vote.
        Span<int> votes = stackalloc int[4];
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                if (dr == 0 && dc == 0) continue;
                var k = KindOf(At(r + dr, c + dc));
                // Walls are floor for their own strip but say nothing about the yard beside them.
                if ((int)k >= 0 && k != GroundKind.None && !IsWall(At(r + dr, c + dc))) votes[(int)k]++;
            }
        // Only a strictly higher count replaces the leader, so ties go to Floor, then Yard, then
        // Grass. Two floor and three yard votes give Yard; two of each give Floor. With no votes
        // at all, as for a crate ringed by crates, the result is Floor.
        int best = 0;
        for (int i = 1; i < 3; i++) if (votes[i] > votes[best]) best = i;
        return votes[best] == 0 ? GroundKind.Floor : (GroundKind)best;
    }

    void BuildWalls(SceneObject parent)
    {
        int w = Width, h = Height;
        // Marks cells covered by a run along a row, so the column pass does not put a second box
        // in the same place. For the rows "###", "#.." and "#..", the first pass takes the whole
        // top row and the second joins the two cells left in column 0.
        var used = new bool[h, w];
        // Long runs along the rows first, then what is left along the columns.
        for (int r = 0; r < h; r++)
        {
            int c = 0;
            while (c < w)
            {
                if (At(r, c) != Wall) { c++; continue; }
                int start = c;
                while (c < w && At(r, c) == Wall) c++;
                // A single cell is left for the column pass, which may join it to cells above or
                // below. That pass accepts runs of one, so a lone pillar still gets its box.
                if (c - start < 2) continue;
                for (int i = start; i < c; i++) used[r, i] = true;
                WallBox(parent, CellCentre(r, start), CellCentre(r, c - 1), horizontal: true);
            }
        }
        for (int c = 0; c < w; c++)
        {
            int r = 0;
            while (r < h)
            {
                if (At(r, c) != Wall || used[r, c]) { r++; continue; }
                int start = r;
                while (r < h && At(r, c) == Wall && !used[r, c]) r++;
                // The loop stops one past the run, hence r - 1 for its last cell.
                WallBox(parent, CellCentre(start, c), CellCentre(r - 1, c), horizontal: false);
            }
        }
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                var p = CellCentre(r, c);
                if (At(r, c) == Board)
                {
                    WallBox(parent, p, p, true);
                    // A box 0.08 wider than the cell stands 0.04 out from each face, beyond the
                    // skirt's 0.02. It covers heights 1.0 to 2.1 and needs no collider, as the
                    // wall inside it has one.
                    Solid(parent, "Chalkboard", p + new Vector3(0, 1.55f, 0), new Vector3(CellSize + 0.08f, 1.1f, CellSize + 0.08f), BoardMaterial, collider: false);
                }
                else if (At(r, c) == Notices)
                {
                    WallBox(parent, p, p, true);
                    // Boards stand proud of all four faces; papers a little prouder still.
                    float face = CellSize + 0.06f, wide = CellSize * 0.8f;
                    // Two crossed boxes make the boards: this one shows on the north and south
                    // faces, the next on the east and west. Each is longer than the wall is thick,
                    // so its ends stick out by 0.03.
                    Solid(parent, "Notice Board", p + new Vector3(0, 1.5f, 0), new Vector3(wide, 1f, face), CorkMaterial, collider: false);
                    Solid(parent, "Notice Board", p + new Vector3(0, 1.5f, 0), new Vector3(face, 1f, wide), CorkMaterial, collider: false);
                    for (int i = 0; i < 3; i++)
                    {
                        // The colour follows from the cell and i, so the same grid always looks
                        // the same. Row 1, column 2 gives 13, 14 and 15, which pick entries 3, 4
                        // and 0.
                        var paper = Papers[(r * 7 + c * 3 + i) % Papers.Length];
                        // With 2.5 m cells the papers sit at -0.6, 0 and 0.6 along the face, the
                        // middle one 0.3 higher.
                        float along = (i - 1) * CellSize * 0.24f, up = 1.35f + (i % 2) * 0.3f;
                        // Each paper box runs right through the wall, so one box shows a sheet on
                        // two opposite faces.
                        Solid(parent, "Paper", p + new Vector3(along, up, 0), new Vector3(0.36f, 0.42f, face + 0.02f), paper, collider: false, shadows: false);
                        Solid(parent, "Paper", p + new Vector3(0, up, along), new Vector3(face + 0.02f, 0.42f, 0.36f), paper, collider: false, shadows: false);
                    }
                }
                else if (At(r, c) == Window)
                {
                    // The three parts stack without gaps: sill 0 to 1, glass 1 to 2.5, lintel from
                    // there to WallHeight. All three keep their colliders, so a window blocks
                    // movement like a wall. The glass is slightly narrower than the cell and sits
                    // back from the wall faces.
                    Solid(parent, "Sill", p + new Vector3(0, 0.5f, 0), new Vector3(CellSize, 1f, CellSize), WallMaterial);
                    Solid(parent, "Glass", p + new Vector3(0, 1.75f, 0), new Vector3(CellSize * 0.96f, 1.5f, CellSize * 0.96f), GlassMaterial, shadows: false);
                    Solid(parent, "Lintel", p + new Vector3(0, (2.5f + WallHeight) / 2, 0), new Vector3(CellSize, WallHeight - 2.5f, CellSize), WallMaterial);
                }
            }
    }

    void WallBox(SceneObject parent, Vector3 a, Vector3 b, bool horizontal)
    {
        // a and b are centres of the end cells, so half a cell is missing at each end; adding
        // CellSize makes up for it. Three 2.5 m cells have centres 5 m apart and give a 7.5 m
        // wall. A single cell passes the same point twice.
        var size = horizontal
            ? new Vector3(MathF.Abs(b.X - a.X) + CellSize, WallHeight, CellSize)
            : new Vector3(CellSize, WallHeight, MathF.Abs(b.Z - a.Z) + CellSize);
        var mid = (a + b) / 2;
        var wall = Solid(parent, "Wall", mid + new Vector3(0, WallHeight / 2, 0), size, WallMaterial);
        // Solid has just added the renderer through Part, so it cannot be null. The material is
        // this wall's own copy, and its tiling is set here whatever WallMaterial holds.
        wall.Get<ShapeRenderer>()!.Material.Tiling = 0.5f;
        Solid(parent, "Skirt", mid + new Vector3(0, 0.45f, 0), size with { X = size.X + 0.04f, Y = 0.9f, Z = size.Z + 0.04f }, SkirtMaterial, collider: false);
    }

    /// <summary>Turn and push for a prop that stands against a wall: the nearest wall side wins, north and south first.</summary>
    (float yaw, Vector3 push) AgainstWall(int r, int c, float depth)
    {
        // Distance from the cell's centre that puts the prop's back 0.02 short of the wall face,
        // flush with the skirt. For a 2.5 m cell and a depth of 0.6 it is 1.25 - 0.3 - 0.02 =
        // 0.93.
        float gap = CellSize / 2 - depth / 2 - 0.02f;
        if (IsWall(At(r - 1, c))) return (0, new Vector3(0, 0, -gap));
        if (IsWall(At(r + 1, c))) return (180, new Vector3(0, 0, gap));
        if (IsWall(At(r, c - 1))) return (90, new Vector3(-gap, 0, 0));
        if (IsWall(At(r, c + 1))) return (-90, new Vector3(gap, 0, 0));
        // With no wall beside it, the prop stays unturned in the middle of its cell.
        return (0, Vector3.Zero);
    }

    void BuildDesk(SceneObject parent, Vector3 p, int r, int c)
    {
        var desk = Child(parent, "Desk");
        desk.LocalPosition = p;
        Part(desk, "top", new Vector3(0, 0.74f, 0), new Vector3(1.3f, 0.06f, 0.7f), WoodMaterial);
        Part(desk, "front", new Vector3(0, 0.42f, -0.3f), new Vector3(1.2f, 0.6f, 0.05f), FrameMaterial);
        Part(desk, "seat", new Vector3(0, 0.45f, 0.65f), new Vector3(0.45f, 0.05f, 0.45f), WoodMaterial);
        Part(desk, "back", new Vector3(0, 0.72f, 0.88f), new Vector3(0.45f, 0.5f, 0.05f), WoodMaterial);
        Part(desk, "chair legs", new Vector3(0, 0.21f, 0.65f), new Vector3(0.4f, 0.42f, 0.4f), FrameMaterial);
        // One box covers desk and chair together, from Z = -0.6 to 0.9, so nothing can get caught
        // between them.
        Collider(desk, new Vector3(0, 0.4f, 0.15f), new Vector3(1.3f, 0.8f, 1.5f));
    }

    void BuildTable(SceneObject parent, Vector3 p)
    {
        var t = Child(parent, "Teacher's Table");
        t.LocalPosition = p;
        Part(t, "top", new Vector3(0, 0.78f, 0), new Vector3(1.9f, 0.08f, 0.9f), WoodMaterial);
        Part(t, "body", new Vector3(0, 0.38f, 0), new Vector3(1.8f, 0.74f, 0.8f), WoodMaterial);
        Part(t, "books", new Vector3(0.5f, 0.88f, 0.1f), new Vector3(0.35f, 0.12f, 0.25f), new Material { Name = "books", Color = new Rgba(0.7f, 0.18f, 0.16f) });
        Part(t, "globe", new Vector3(-0.6f, 1.0f, 0), new Vector3(0.3f, 0.3f, 0.3f), new Material { Name = "globe", Color = new Rgba(0.25f, 0.5f, 0.8f), Pattern = TexturePattern.Noise }, Shape.Sphere);
        // Ends at 0.84, just above the table top; the books and the globe do not block anything.
        Collider(t, new Vector3(0, 0.42f, 0), new Vector3(1.9f, 0.84f, 0.9f));
    }

    void BuildLockers(SceneObject parent, Vector3 p, int r, int c)
    {
        var l = Child(parent, "Lockers");
        // The depth must match that of the collider below, or the lockers would sink into the wall
        // or stand off it.
        var (yaw, push) = AgainstWall(r, c, 0.6f);
        l.LocalPosition = p + push;
        l.LocalRotation = Angles.FromEuler(0, yaw, 0);
        // The front is the +Z side: seams and vents lie at 0.28, just proud of the cabinet's face
        // at 0.275. With 2.5 m cells the seams at -0.625, 0 and 0.625 divide it into four doors,
        // and each vent is centred on one.
        Part(l, "cabinet", new Vector3(0, 1f, 0), new Vector3(CellSize * 0.98f, 2f, 0.55f), LockerMaterial);
        Part(l, "top", new Vector3(0, 2.02f, 0), new Vector3(CellSize, 0.04f, 0.58f), FrameMaterial);
        // Door seams and vents, so a row of lockers reads as lockers.
        for (int i = 1; i < 4; i++)
            Part(l, "seam", new Vector3(-CellSize / 2 + i * CellSize / 4, 1f, 0.28f), new Vector3(0.03f, 1.96f, 0.01f), FrameMaterial, shadows: false);
        for (int i = 0; i < 4; i++)
            Part(l, "vent", new Vector3(-CellSize * 3 / 8 + i * CellSize / 4, 1.7f, 0.28f), new Vector3(0.3f, 0.12f, 0.01f), FrameMaterial, shadows: false);
        Collider(l, new Vector3(0, 1f, 0), new Vector3(CellSize, 2f, 0.6f));
    }

    void BuildCrate(SceneObject parent, Vector3 p, int r, int c)
    {
        // Neighbouring crates stack a little differently, so a row of them does not look stamped.
        float turn = (r * 37 + c * 53) % 30 - 15;
        // Sizes cycle through 1.1, 1.25 and 1.4. Row 2, column 4 gives a turn of 286 % 30 - 15 = 1
        // degree and a size of 1.1; as 6 is even, it also gets a second crate.
        float size = 1.1f + ((r + c) % 3) * 0.15f;
        var crate = Solid(parent, "Crate", p + new Vector3(0, size / 2, 0), new Vector3(size), CrateMaterial);
        crate.LocalRotation = Angles.FromEuler(0, turn, 0);
        if ((r + c) % 2 == 0)
        {
            // The upper crate is 0.7 high, so adding 0.35, half of that, to the lower one's size
            // rests it exactly on top.
            var top = Solid(parent, "Crate", p + new Vector3(0.1f, size + 0.35f, 0.05f), new Vector3(0.7f), CrateMaterial);
            top.LocalRotation = Angles.FromEuler(0, -turn * 2, 0);
        }
    }

    void BuildBench(SceneObject parent, Vector3 p, int r, int c)
    {
        var b = Child(parent, "Bench");
        b.LocalPosition = p;
        // Only the yaw is taken, not the push, so a bench stays in the middle of its cell.
        b.LocalRotation = Angles.FromEuler(0, AgainstWall(r, c, 0.5f).yaw, 0);
        Part(b, "seat", new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.07f, 0.45f), WoodMaterial);
        Part(b, "back", new Vector3(0, 0.8f, 0.2f), new Vector3(1.8f, 0.35f, 0.05f), WoodMaterial);
        Part(b, "legs", new Vector3(0, 0.21f, 0), new Vector3(1.6f, 0.42f, 0.35f), FrameMaterial);
        Collider(b, new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 0.5f));
    }

    void BuildTree(SceneObject parent, Vector3 p)
    {
        var t = Child(parent, "Tree");
        t.LocalPosition = p;
        Part(t, "trunk", new Vector3(0, 1.3f, 0), new Vector3(0.35f, 1.3f, 0.35f), new Material { Name = "bark", Color = new Rgba(0.40f, 0.28f, 0.18f), Pattern = TexturePattern.Wood }, Shape.Cylinder);
        Part(t, "crown", new Vector3(0, 3.3f, 0), new Vector3(2.6f, 2.3f, 2.6f), LeafMaterial, Shape.Sphere);
        Part(t, "top", new Vector3(0.3f, 4.3f, -0.2f), new Vector3(1.6f, 1.4f, 1.6f), LeafMaterial, Shape.Sphere);
        // The collider has its own unscaled child, so its radius and height are not stretched by
        // the trunk's scale. The crown has none.
        var trunk = Child(t, "trunk collider");
        trunk.LocalPosition = new Vector3(0, 1.3f, 0);
        trunk.Add(new CylinderCollider { Radius = 0.22f, Height = 2.6f });
    }

    void BuildShelf(SceneObject parent, Vector3 p, int r, int c)
    {
        var s = Child(parent, "Bookshelf");
        var (yaw, push) = AgainstWall(r, c, 0.5f);
        s.LocalPosition = p + push;
        s.LocalRotation = Angles.FromEuler(0, yaw, 0);
        Part(s, "frame", new Vector3(0, 1.1f, 0), new Vector3(CellSize * 0.9f, 2.2f, 0.45f), WoodMaterial);
        // The modulus below must equal the number of colours. Adding row and column shifts the
        // order by one from shelf to shelf along a row.
        var colours = new[] { new Rgba(0.7f, 0.2f, 0.2f), new Rgba(0.2f, 0.4f, 0.7f), new Rgba(0.85f, 0.7f, 0.2f), new Rgba(0.3f, 0.6f, 0.3f) };
        for (int i = 0; i < 4; i++)
            Part(s, "books", new Vector3(0, 0.35f + i * 0.5f, -0.05f), new Vector3(CellSize * 0.8f, 0.32f, 0.4f),
                new Material { Name = "books " + i, Color = colours[(i + r + c) % 4], Pattern = TexturePattern.Stripes, Tiling = 6 });
        Collider(s, new Vector3(0, 1.1f, 0), new Vector3(CellSize * 0.9f, 2.2f, 0.5f));
    }

    void BuildLamp(SceneObject parent, Vector3 p)
    {
        var lamp = Child(parent, "Ceiling Lamp");
        // Hangs 0.1 below the top of the walls; no ceiling is built above it.
        lamp.LocalPosition = p + new Vector3(0, WallHeight - 0.1f, 0);
        Part(lamp, "tube", Vector3.Zero, new Vector3(1.4f, 0.08f, 0.3f), new Material { Name = "lamp", Color = LampColor, Emission = LampColor }, shadows: false);
        lamp.Add(new LightSource { Kind = LightKind.Point, Color = LampColor, Intensity = 0.8f, Range = 9f });
    }

    void BuildLabels(SceneObject parent)
    {
        foreach (var label in Labels)
        {
            var o = Child(parent, "Sign");
            // Row and Col are not checked against the grid; CellCentre is plain arithmetic, so a
            // sign may also stand outside it.
            o.LocalPosition = CellCentre(label.Row, label.Col) + new Vector3(0, label.Height, 0);
            o.Add(new WorldText { Text = label.Text, Size = label.Size, Color = label.Color });
        }
    }

    void Marker(SceneObject parent, string name, string tag, Vector3 p, float yaw)
    {
        var m = Child(parent, name);
        m.Tag = tag;
        m.LocalPosition = p;
        m.LocalRotation = Angles.FromEuler(0, yaw, 0);
    }

    void Place(SceneObject parent, SceneObject? template, Vector3 p)
    {
        if (template == null) return;
        // The template's own local position is added as an offset, so one kept at height 0.5
        // floats half a metre above its cell. Its rotation is not carried over: the copy is made
        // with the identity.
        World.Clone(template, Vector3.Zero, Quaternion.Identity, parent).LocalPosition = p + template.LocalPosition;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // The new object starts from the parent's placement, so the local positions set afterwards
        // move and turn with the level or prop.
        o.SetParent(parent, keepWorldPlacement: false);
        return o;
    }

    static SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 size, Material material, Shape shape = Shape.Box, bool shadows = true)
    {
        var o = Child(parent, name);
        o.LocalPosition = at;
        o.LocalScale = size;
        // Copies the material so that a change to one part, like the tiling set in WallBox, does
        // not reach others built from the same field. No collider is added here.
        o.Add(new ShapeRenderer { Shape = shape, Material = material.Copy(), CastShadows = shadows });
        return o;
    }

    static void Collider(SceneObject parent, Vector3 at, Vector3 size)
    {
        // A separate, unscaled child, so Size holds as given and one simple box can stand for a
        // prop of many parts. It turns with the prop.
        var o = Child(parent, "collider");
        o.LocalPosition = at;
        o.Add(new BoxCollider { Size = size });
    }

    static SceneObject Solid(SceneObject parent, string name, Vector3 at, Vector3 size, Material material, bool collider = true, bool shadows = true)
    {
        var o = Part(parent, name, at, size, material, Shape.Box, shadows);
        // The collider goes on the scaled object itself and is given no Size, so it follows the
        // visible box.
        if (collider) o.Add(new BoxCollider());
        return o;
    }
}

/// <summary>A sign of a level grid: text floating over a cell.</summary>
[Serializable]
public sealed class MapLabel
{
    /// <summary>
    /// Counts from 0 at the north edge, as in the grid.
    /// </summary>
    [Description("Row of the cell.")]
    public int Row;
    [Description("Column of the cell.")]
    public int Col;
    [Description("What the sign says.")]
    public string Text = "";
    [Description("Metres above the floor.")]
    public float Height = 2.9f;
    [Description("Letter height.")]
    public float Size = 0.35f;
    [Description("Letter colour.")]
    public Rgba Color = new(1f, 0.95f, 0.8f);
}
