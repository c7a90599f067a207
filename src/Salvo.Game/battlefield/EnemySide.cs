/*
 * Builds the enemy half of the field from code, so its measurements live in the constants here.
 * Build is the entry point: it registers the pool templates first, then places the spawn line,
 * trigger volumes, warning area, walls and coin anchors under the field root, and returns the
 * spawner. The templates are builder functions filed under resource paths; each puts an object
 * together and hands its behaviour the parts that behaviour later moves, scales or recolours.
 * EnemyLook keeps two of an enemy's shapes and is painted when Enemy.InitData gives the enemy its
 * row.
 */
using System.Numerics;
using Salvo.Engine;
using static Salvo.Game.FieldShapes;

namespace Salvo.Game;

/// <summary>
/// The enemy side of the normal field, built in code: spawn line and points, the removal line,
/// the red warning area, the side walls bullets bounce off, the bullet-removal volume, the coin
/// targets, and the pool templates of enemies, bullets and effects.
/// </summary>
public static class EnemySide
{
    // The field's layout in the field root's space: the grid is at x -42…42, z -140…-80, the firing
    // bases in front of it (z about -70…-60); enemies come from z 138 and walk towards -z.
    public const float GroundY = 0f;
    /// <summary>
    /// The line's height is also the height of an enemy's origin, so BuildEnemy takes it off again
    /// to put the feet on the ground. Changing it moves bodies, labels and the removal volume
    /// together.
    /// </summary>
    public const float SpawnLineY = 5f, SpawnLineZ = 138f;
    public const int SpawnPointCount = 10;
    /// <summary>
    /// Enemy colliders are 8 wide, so neighbours in a row stand 1 unit apart. Ten points at this
    /// spacing reach from x -40.5 to 40.5, inside the walls.
    /// </summary>
    public const float SpawnPointSpacing = 9f;
    public const float RemovalLineZ = -52f;
    /// <summary>
    /// WallX is the inner face of a wall, not its middle: with a thickness of 4 the wall's centre
    /// is at 54 and its outer face at 56.
    /// </summary>
    public const float WallX = 52f, WallThickness = 4f, WallHeight = 40f;
    /// <summary>
    /// The volume is 4 deep, so it fills z -80 to -76: behind the firing bases and up to the front
    /// edge of the grid.
    /// </summary>
    public const float BulletRemovalZ = -78f;
    public const float FlashNearZ = -50f;
    /// <summary>
    /// Both targets are in the field root's space, beyond the spawn line and high up. CoinPos turns
    /// them into the world points the coins fly to.
    /// </summary>
    public static readonly Vector3 CoinTarget = new(-30f, 45f, 170f);
    public static readonly Vector3 BankTarget = new(35f, 45f, 170f);

    public const string CoinEffectName = "CoinEffect";
    public const string BulletTag = "Bullet", EnemyTag = "Enemy";

    /// <summary>
    /// Alpha 0 keeps the area unseen until Enemy.Update, past the flash line, calls
    /// FlashRedArea.SetAlpha.
    /// </summary>
    private static readonly Color FlashColor = new(1f, 0.12f, 0.1f, 0f);
    private static readonly Color RimColor = new(0.42f, 0.36f, 0.3f);
    private static readonly Color LineColor = new(0.55f, 0.16f, 0.14f);

    /// <summary>
    /// Places the enemy side under <paramref name="fieldRoot"/> and registers its pool templates
    /// (under the scene pool's folder). Returns the wave spawner.
    /// </summary>
    public static SpawnEnemy Build(World world, Transform fieldRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(fieldRoot);
        // The folder is read from the scene pool at this moment, so GameManager and its pool must
        // already exist for the templates to land under it. Without them the folder is empty and
        // the bare names are registered.
        RegisterTemplates(world, GameManager.Ins?.Pool?.ResourceDir ?? "");

        var line = world.CreateObject("SpawnLine", fieldRoot);
        line.Transform.LocalPosition = new Vector3(0f, SpawnLineY, SpawnLineZ);
        line.AddComponent<SpawnLinePosFit>();
        var points = new Transform[SpawnPointCount];
        for (int i = 0; i < points.Length; i++)
        {
            var p = world.CreateObject("SpawnPos" + i, line.Transform);
            // Centres the row on the line: with ten points the middle index is 4.5, so point 0
            // stands at -40.5 and point 9 at 40.5. Dividing by 2f matters, as a whole-number
            // division would shift the row by half a space.
            p.Transform.LocalPosition = new Vector3((i - (points.Length - 1) / 2f) * SpawnPointSpacing, 0f, 0f);
            points[i] = p.Transform;
        }
        var spawner = world.CreateObject("SpawnEnemy", fieldRoot).AddComponent<SpawnEnemy>();
        spawner.SpawnPos = points;

        var removal = world.CreateObject("UnSpawnEnemy", fieldRoot);
        // Set at the height of the enemies' origins, so the 16-high volume spans y -3 to 13 and
        // takes in their colliders, which span -1 to 11.
        removal.Transform.LocalPosition = new Vector3(0f, SpawnLineY, RemovalLineZ);
        // Tall enough for an enemy's whole body, low enough to stay out of the way of aiming rays.
        Trigger(removal, new Vector3(WallX * 2f + 16f, 16f, 4f));
        removal.AddComponent<UnSpawnEnemy>();
        // The offset undoes the parent's height, leaving the stripe 0.12 above the ground. Its z
        // offset of 2 puts it at -50, the edge of the volume that enemies reach first.
        Box(world, "Line", removal.Transform, new Vector3(0f, GroundY + 0.12f - SpawnLineY, 2f), new Vector3(WallX * 2f, 0.2f, 0.8f), LineColor, lit: false);

        var flash = world.CreateObject("FlashRedArea", fieldRoot);
        // Centre and length both come from the two edges: from -50 to -32 gives a centre at -41
        // and a length of 18. Enemy compares its world z with the same FlashLineZ, so the drawn
        // edge matches that check as long as the field root adds no z offset or scale.
        flash.Transform.LocalPosition = new Vector3(0f, GroundY + 0.1f, (FlashNearZ + Enemy.FlashLineZ) / 2f);
        flash.Transform.LocalScale = new Vector3(WallX * 2f, 0.05f, Enemy.FlashLineZ - FlashNearZ);
        var sprite = flash.AddComponent<Shape>();
        sprite.Color = FlashColor;
        sprite.Lit = false;
        // The flashing behaviour is handed the very shape it fades.
        flash.AddComponent<FlashRedArea>()._sprite = sprite;

        Walls(world, fieldRoot, WallX, Bullet.MinZ, Bullet.MaxZ, RimColor);

        var stray = world.CreateObject("UnSpawnBullet", fieldRoot);
        stray.Transform.LocalPosition = new Vector3(0f, 8f, BulletRemovalZ);
        // 120 wide, so it reaches past the outer faces of both walls at ±56.
        Trigger(stray, new Vector3(WallX * 2f + 16f, 20f, 4f));
        stray.AddComponent<UnSpawnBullet>();

        var coinPos = world.CreateObject("CoinPos", fieldRoot).AddComponent<CoinPos>();
        // These anchors are plain world objects without a UIRect, so CoinPos.PointOf uses their
        // positions directly, with no camera. They have to be set before CoinPos.Refresh runs,
        // because a missing anchor leaves the target at its earlier value.
        coinPos.trsCoin = Anchor(world, "CoinTarget", fieldRoot, CoinTarget);
        coinPos.trsBank = Anchor(world, "BankTarget", fieldRoot, BankTarget);
        return spawner;
    }

    /// <summary>The two side walls bullets bounce off, at ±<paramref name="halfWidth"/>, from <paramref name="minZ"/> to <paramref name="maxZ"/>.</summary>
    internal static void Walls(World world, Transform fieldRoot, float halfWidth, float minZ, float maxZ, Color rim)
    {
        // For example, from -80 to 140 gives a length of 220 around a middle of 30. maxZ must be
        // above minZ, or the collider's size is not positive.
        float wallLength = maxZ - minZ;
        float wallMidZ = (maxZ + minZ) / 2f;
        // The step of 2 gives just -1 and 1, the signs of the left and right wall.
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = world.CreateObject(side < 0 ? "WallLeft" : "WallRight", fieldRoot);
            // Half the thickness is added so that the inner face stands exactly at halfWidth. The
            // wall's middle is at y 10 and it spans -10 to 30, so it goes on below the ground.
            wall.Transform.LocalPosition = new Vector3(side * (halfWidth + WallThickness / 2f), WallHeight / 2f - 10f, wallMidZ);
            var c = wall.AddComponent<BoxCollider>();
            c.Size = new Vector3(WallThickness, WallHeight, wallLength);
            c.Bounciness = 1f;
            wall.Layer = Layers.IgnoreRaycast;
            // Only this low rim is drawn, not the full collider. Taking off the wall's own height
            // puts its middle at 1, so its 2 units stand on the ground.
            Box(world, "Rim", wall.Transform, new Vector3(0f, GroundY + 1f - wall.Transform.LocalPosition.Y, 0f), new Vector3(WallThickness, 2f, wallLength), rim);
        }
    }

    /// <summary>Registers the templates of the enemy side's pooled objects and of the coin-rain coin.</summary>
    public static void RegisterTemplates(World world, string resourceDir)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Brings the folder to one form before joining: "\Field\Pool\" becomes "Field/Pool". An
        // empty folder gives the bare name, without a leading slash.
        var dir = (resourceDir ?? "").Replace('\\', '/').Trim('/');
        string PathOf(string name) => dir.Length == 0 ? name : dir + "/" + name;
        world.Resources.RegisterTemplate(PathOf(SpawnEnemy.EnemyName), (w, p) => BuildEnemy(w, p, diamond: false));
        world.Resources.RegisterTemplate(PathOf(SpawnEnemy.DiamondEnemyName), (w, p) => BuildEnemy(w, p, diamond: true));
        world.Resources.RegisterTemplate(PathOf(Bullet.PoolName), BuildBullet);
        world.Resources.RegisterTemplate(PathOf(DeadEffect.PoolName), BuildDeadEffect);
        world.Resources.RegisterTemplate(PathOf(CoinEffect.PoolName), BuildCoin);
        // Registered without the folder, because FiveCoinEff instantiates this coin from the
        // resources by its bare name and not through the field pool.
        world.Resources.RegisterTemplate(FiveCoinEff.CoinResource, BuildRainCoin);
    }

    // ---- templates ----

    private static GameObject BuildEnemy(World world, Transform? parent, bool diamond)
    {
        var root = world.CreateObject(diamond ? SpawnEnemy.DiamondEnemyName : SpawnEnemy.EnemyName, parent);
        root.Tag = EnemyTag;
        var body = root.AddComponent<Rigidbody>();
        // Enemy.Update moves the transform itself, so the body is kinematic: bullets hitting it
        // can't push it off its path.
        body.IsKinematic = true;
        body.UseGravity = false;
        // The collider sits on the root and not on the cube, so the hit pulse, which scales only
        // the cube, doesn't change what bullets hit.
        root.AddComponent<BoxCollider>().Size = new Vector3(8f, 12f, 8f);
        var enemy = root.AddComponent<Enemy>();
        var look = root.AddComponent<EnemyLook>();

        var cube = world.CreateObject("Cube", root.Transform);
        // Everything drawn except the life label hangs under this transform, because Enemy scales
        // it on a hit and sets it back to one on spawn and return.
        enemy.trsCube = cube.Transform;
        // Feet on the ground: the spawn line stands 5 above it.
        float foot = GroundY - SpawnLineY;
        if (diamond)
        {
            // These colours hold only until EnemyLook.Paint runs. It goes by the enemy's Type,
            // which isn't set here, so Type must be Diamond before Enemy.InitData is called for
            // the crystal to keep them.
            look.Body = Box(world, "Crystal", cube.Transform, new Vector3(0f, foot + 5.5f, 0f), new Vector3(4.6f), EnemyLook.DiamondColor);
            look.Body.Transform.LocalRotation = Mathf.Euler(45f, 0f, 45f);
            look.Trim = Shaped(world, "Glow", cube.Transform, ShapeKind.Cone, new Vector3(0f, foot + 1f, 0f), new Vector3(5f, 2f, 5f), EnemyLook.DiamondTrim);
        }
        else
        {
            // White is a placeholder for the rank colour, which Paint puts on the body and,
            // lightened, on the head.
            look.Body = Box(world, "Body", cube.Transform, new Vector3(0f, foot + 2.6f, 0f), new Vector3(7f, 4.4f, 7f), Color.White);
            look.Trim = Box(world, "Head", cube.Transform, new Vector3(0f, foot + 5.9f, 0f), new Vector3(4.4f, 2.4f, 4.4f), Color.White);
            look.Trim.Transform.LocalRotation = Mathf.Euler(0f, 45f, 0f);
            // It walks backwards, so its face is on its -z side, towards the player.
            for (int side = -1; side <= 1; side += 2)
                Box(world, "Eye", cube.Transform, new Vector3(side * 1.6f, foot + 3.4f, -3.55f), new Vector3(1.2f, 1.2f, 0.2f), new Color(1f, 0.95f, 0.7f), lit: false);
            Box(world, "Tracks", cube.Transform, new Vector3(0f, foot + 0.3f, 0f), new Vector3(7.6f, 0.6f, 6f), new Color(0.18f, 0.18f, 0.2f));
        }

        var label = world.CreateObject("Life", root.Transform);
        // 10 above the ground, over the head, whose top is at 7.1. As a child of the root the
        // label keeps its size while the body pulses.
        label.Transform.LocalPosition = new Vector3(0f, foot + 10f, 0f);
        var text = label.AddComponent<TextLabel3D>();
        // Big and outlined enough to read at the far end of the field, where the enemies start.
        text.Size = 6.5f;
        text.Color = diamond ? new Color(0.75f, 1f, 1f) : Color.White;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.85f);
        enemy.txtLife = text;
        return root;
    }

    private static GameObject BuildBullet(World world, Transform? parent)
    {
        var (root, body, trail) = BulletBody(world, parent, Bullet.PoolName);
        var bullet = root.AddComponent<Bullet>();
        // Bullet gets its body and trail here, so a change to what BulletBody returns has to keep
        // both.
        bullet.rd = body;
        bullet.traEffect = trail;
        return root;
    }

    /// <summary>A bullet's body without its behaviour: a bouncing ball under physics with its hidden trail.</summary>
    internal static (GameObject Root, Rigidbody Body, TrailRenderer Trail) BulletBody(World world, Transform? parent, string name)
    {
        var root = world.CreateObject(name, parent);
        root.Tag = BulletTag;
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var c = root.AddComponent<SphereCollider>();
        // Half of the drawn ball's 2.4, so the ball bounces where it is seen to touch. A change to
        // one needs the other.
        c.Radius = 1.2f;
        c.Bounciness = 1f;
        Shaped(world, "Ball", root.Transform, ShapeKind.Sphere, Vector3.Zero, new Vector3(2.4f), new Color(1f, 0.78f, 0.25f), lit: false);
        var trail = root.AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        trail.StartWidth = 1.8f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 1f;
        trail.Color = new Color(1f, 0.55f, 0.15f, 0.85f);
        trail.Visible = false;
        return (root, body, trail);
    }

    private static GameObject BuildDeadEffect(World world, Transform? parent)
    {
        var root = world.CreateObject(DeadEffect.PoolName, parent);
        var effect = root.AddComponent<DeadEffect>();
        const int points = 8;
        for (int i = 0; i < points; i++)
        {
            float a = i * MathF.Tau / points;
            // Eight points on a circle of radius 3, 45 degrees apart and 2 up. Each yields a coin
            // one time in ten, so a kill on the normal field gives 0.8 flying coins on average;
            // changing the count changes that too.
            effect.coinPoints.Add(new Vector3(MathF.Cos(a) * 3f, 2f, MathF.Sin(a) * 3f));
        }
        Color[] colours = [new(1f, 0.55f, 0.15f), new(1f, 0.85f, 0.3f), new(1f, 0.98f, 0.85f)];
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f + 0.3f;
            var scale = new Vector3(1.2f + 0.3f * (i % 3));
            var piece = Box(world, "Piece" + i, root.Transform, Vector3.Zero, scale, colours[i % colours.Length], lit: false);
            // The remainders vary the burst without random draws: piece 5 has scale 1.8, reach 8
            // and height 4.5. Size, reach and colour all repeat every three pieces, height every
            // four.
            var end = new Vector3(MathF.Cos(a) * (6f + i % 3), 2f + 2.5f * (i % 4), MathF.Sin(a) * (6f + i % 3));
            // The full scale is stored beside the piece because DeadEffect.Pose overwrites the
            // piece's own scale on the way down to nothing and needs the starting size for the
            // next burst.
            effect.pieces.Add((piece.Transform, end, scale));
        }
        var flash = Shaped(world, "Flash", root.Transform, ShapeKind.Sphere, new Vector3(0f, 2f, 0f), new Vector3(7f), new Color(1f, 0.9f, 0.6f), lit: false);
        // The flash goes through the same stepping as the pieces, but its end is straight above
        // the origin, so it only rises from 0.4 to 2 while it shrinks.
        effect.pieces.Add((flash.Transform, new Vector3(0f, 2f, 0f), new Vector3(7f)));
        return root;
    }

    private static GameObject BuildCoin(World world, Transform? parent)
    {
        var root = world.CreateObject(CoinEffect.PoolName, parent);
        root.AddComponent<CoinEffect>();
        Shaped(world, "Coin", root.Transform, ShapeKind.Disc, Vector3.Zero, new Vector3(1f, 2f, 1f), new Color(0.95f, 0.72f, 0.12f));
        // Narrower but thicker than the coin, 2.4 against 2, so the lighter face stands out on
        // both sides whichever way the coin is turned.
        Shaped(world, "Face", root.Transform, ShapeKind.Disc, Vector3.Zero, new Vector3(0.68f, 2.4f, 0.68f), new Color(1f, 0.86f, 0.35f));
        // Done after both discs exist, since the call reaches only children already there.
        // CoinEffect switches the layer late in the flight and puts its resting layer back on
        // return.
        root.SetLayerRecursively(Layers.Cannon);
        return root;
    }

    private static GameObject BuildRainCoin(World world, Transform? parent)
    {
        var coin = world.UI.Create<Image>(FiveCoinEff.CoinResource, parent);
        coin.Rect.SizeDelta = new Vector2(64f, 64f);
        // Half the side length turns the square image into a circle; the face below follows the
        // same rule with 42 and 21.
        coin.CornerRadius = 32f;
        coin.Color = new Color(0.95f, 0.7f, 0.12f);
        // Keeps the falling coins from catching touches meant for the screen elements beneath
        // them.
        coin.RaycastTarget = false;
        var face = world.UI.Create<Image>("Face", coin.Transform);
        face.Rect.SizeDelta = new Vector2(42f, 42f);
        face.CornerRadius = 21f;
        face.Color = new Color(1f, 0.87f, 0.36f);
        face.RaycastTarget = false;
        return coin.GameObject;
    }

    // ---- helpers ----

    // Volumes and walls are for the bodies moving on the field, not for the player's aiming rays.
    private static void Trigger(GameObject go, Vector3 size)
    {
        go.Layer = Layers.IgnoreRaycast;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
    }

    private static Transform Anchor(World world, string name, Transform parent, Vector3 localPosition)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

}

/// <summary>Colours an enemy by the rank it was made for: each rank has its own hue, later ranks darker.</summary>
public sealed class EnemyLook : Component
{
    public static readonly Color DiamondColor = new(0.35f, 0.9f, 1f);
    public static readonly Color DiamondTrim = new(0.75f, 0.98f, 1f);

    private static readonly Color[] Hues =
    [
        new(0.86f, 0.27f, 0.24f), new(0.93f, 0.55f, 0.18f), new(0.85f, 0.76f, 0.2f), new(0.45f, 0.72f, 0.25f),
        new(0.2f, 0.66f, 0.6f), new(0.25f, 0.48f, 0.85f), new(0.52f, 0.34f, 0.82f), new(0.8f, 0.32f, 0.66f),
        new(0.6f, 0.42f, 0.3f), new(0.5f, 0.55f, 0.6f),
    ];

    public Shape? Body;
    public Shape? Trim;

    /// <summary>The body colour of a coin enemy of rank <paramref name="rank"/>.</summary>
    public static Color RankColor(int rank)
    {
        // Ranks count from 1; zero and negative ranks are coloured like rank 1.
        int i = Math.Max(rank - 1, 0);
        var hue = Hues[i % Hues.Length];
        // Whole-number division counts full rounds through the ten hues: rank 11 has the hue of
        // rank 1 at shade 0.88. The floor of 0.45 is reached from rank 51 on, so later colours
        // repeat every ten ranks but never go black.
        float shade = MathF.Max(0.45f, 1f - 0.12f * (i / Hues.Length));
        return new Color(hue.R * shade, hue.G * shade, hue.B * shade);
    }

    /// <summary>
    /// Sets both parts anew on each call, so a reused enemy keeps nothing of its former rank. A
    /// diamond enemy ignores the rank.
    /// </summary>
    public void Paint(int rank, RewardType type)
    {
        if (type == RewardType.Diamond)
        {
            if (Body != null) Body.Color = DiamondColor;
            if (Trim != null) Trim.Color = DiamondTrim;
            return;
        }
        var c = RankColor(rank);
        if (Body != null) Body.Color = c;
        // The trim is mixed 35 percent towards white, so the head stands out from the body at any
        // rank.
        if (Trim != null) Trim.Color = Color.Lerp(c, Color.White, 0.35f);
    }
}
