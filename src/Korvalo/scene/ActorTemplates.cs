/// <summary>
/// The match's actors as scene content: the character body (player and bot share it), the snowball, the crash
/// and blow effects, the wheel trail and the pool manager that holds them. The tuned values live here, each with
/// where it comes from. A plain capsule with two wheels stands in for the skins.
/// </summary>
public static class ActorTemplates
{
    public const string FieldLayer = "FieldCollider";
    /// <summary>The stand-in body's object under a character (a skin model takes its place).</summary>
    public const string PlaceholderBodyName = "PlaceholderBody";

    // ---- character ----

    // 50 steps/s × k 1.25 (a fresh 0.6 ball) × 0.12 = 7.5 units/s: a 25-unit field is crossed in about 3.3 s;
    // empty-handed (k 2) 12 units/s, with a size-2 ball (k 1.09) 6.5 units/s.
    public const float CharacterMoveSensitivity = 0.12f;
    // Takes a fifth of the remaining turn each step: a 90° turn is 90 % done within 0.2 s.
    public const float CharacterRotateSensitivity = 0.2f;
    public const float CharacterDefScale = 1f;
    // A hit changes the velocity by 15 × (size + 1) per unit of direction (750 × 0.02 s). With drag 5 (velocity
    // × 1/1.1 per step) a 0.6 ball pushes a character about 5 units, a size-1 ball 6.4, a size-2 ball 9.5: felt
    // every time, fatal from the middle of a 25-unit field only for big balls. Drag 4 (8 units for size 1) put
    // a new player out within seconds as the bots converged; 6 made the player hard to push off at all.
    public const float CharacterDrag = 5f;
    public const float CharacterRadius = 0.5f;
    public const float CharacterHeight = 1.6f;
    // The push trigger reaches 0.1 beyond the body, so two characters are pushed apart just before they touch.
    public const float CharacterPushRadius = 0.6f;
    // The hold point sits in front of the body and a hair above the ground: the ball (drawn forward and up from
    // its pivot) does not rub the floor while held, and it clears its holder even though it is placed before the
    // holder's move of the step reaches the transforms (it trails by one step, 0.15 units with a fresh ball).
    public static readonly Vector3 HoldPosition = new(0f, 0.03f, CharacterRadius + 0.2f);
    static readonly Vector3 LeftWheel = new(-0.45f, 0.18f, 0f);
    static readonly Vector3 RightWheel = new(0.45f, 0.18f, 0f);
    const float WheelSize = 0.36f;
    public static readonly Color DefaultBodyColor = new(0.35f, 0.62f, 0.95f, 1f);
    static readonly Color WheelColor = new(0.18f, 0.18f, 0.22f, 1f);
    static readonly Color ClawColor = new(0.55f, 0.57f, 0.62f, 1f);
    static readonly Color SnowColor = new(0.96f, 0.97f, 1f, 1f);
    // Trails are the tracks the wheels leave in the snow: a soft blue-grey fading out.
    static readonly Color TrackColor = new(0.62f, 0.68f, 0.8f, 0.8f);

    // ---- snowball ----

    // 0.28 per step is 14 units/s, about twice a character's pace, so a thrown ball outruns its target.
    public const float SnowBallSpeed = 0.28f;
    // Unit diameter at scale 1, so a ball's diameter equals its Size; drawn forward and up from the pivot so it
    // rests on the ground and grows away from its holder.
    public const float SnowBallRadius = 0.5f;
    static readonly Vector3 SnowBallCenter = new(0f, SnowBallRadius, SnowBallRadius);

    /// <summary>
    /// A character with its body and controller and no steering source: the caller sets <c>input</c> (the swipe
    /// stick for the player, the AI wrapper for bots or for autoplay).
    /// </summary>
    public static BallHolderController CreateCharacter(string name, Transform? parent = null, Color? bodyColor = null)
    {
        var root = new GameObject(name, parent) { tag = "Player" };

        var body = root.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.drag = CharacterDrag;
        body.useGravity = true;
        body.freezeRotation = true;

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = CharacterRadius;
        capsule.height = CharacterHeight;
        capsule.center = new Vector3(0f, CharacterHeight * 0.5f, 0f);

        var push = root.AddComponent<SphereCollider>();
        push.isTrigger = true;
        push.radius = CharacterPushRadius;
        push.center = new Vector3(0f, CharacterHeight * 0.5f, 0f);

        var character = root.AddComponent<BallHolderController>();
        character.MoveSensitivity = CharacterMoveSensitivity;
        character.RotateSensitivity = CharacterRotateSensitivity;
        character.DefScale = CharacterDefScale;

        var hold = new GameObject("SnowBallHoldPos", root.transform);
        hold.transform.localPosition = HoldPosition;
        character.snowBallHoldPos = hold.transform;

        // Stand-in look until skins are attached: a capsule on two wheels, the wheels being the trail anchors.
        var look = new GameObject(PlaceholderBodyName, root.transform);
        var shell = Visual("Shell", look.transform, PrimitiveType.Capsule, Paint(bodyColor ?? DefaultBodyColor));
        // The capsule mesh is 2 high: squeeze it to the body's height, standing on the ground.
        shell.localScale = new Vector3(CharacterRadius * 2f, CharacterHeight * 0.5f, CharacterRadius * 2f);
        shell.localPosition = new Vector3(0f, CharacterHeight * 0.5f, 0f);
        var dark = Paint(WheelColor);
        // A pair of eyes like the skins': white with dark pupils, one mesh.
        var eye = Visual("Eye", look.transform, PrimitiveType.Sphere, dark);
        eye.GetComponent<MeshFilter>()!.sharedMesh = PlaceholderEyes;
        eye.GetComponent<MeshRenderer>()!.sharedMaterials = [Paint(EyeWhite), dark];
        eye.localPosition = new Vector3(0f, CharacterHeight * 0.72f, CharacterRadius * 0.86f);
        for (int i = 0; i < 2; i++)
        {
            // A round-rimmed tyre like the skins' wheels, made at its size.
            var wheel = Visual(i == 0 ? "WheelL" : "WheelR", look.transform, PrimitiveType.Cylinder, dark);
            wheel.GetComponent<MeshFilter>()!.sharedMesh = PlaceholderWheel;
            wheel.localPosition = i == 0 ? LeftWheel : RightWheel;
        }

        character.RescueObject = CreateRescueArm(root.transform);
        root.AddComponent<HitReaction>();
        return character;
    }

    /// <summary>The wheel anchors of the placeholder body (where the trails attach).</summary>
    public static Transform[] WheelAnchors(BallHolderController character)
    {
        var look = character.transform.Find(PlaceholderBodyName)!;
        return [look.Find("WheelL")!, look.Find("WheelR")!];
    }

    /// <summary>The player's character: steered by the swipe stick, throwing on release.</summary>
    public static BallHolderController CreatePlayer(Transform? parent = null)
    {
        var player = CreateCharacter("Player", parent);
        player.input = player.gameObject.AddComponent<SwipeController>();
        player.gameObject.AddComponent<ShootController>();
        player.gameObject.AddComponent<GraceBubble>();
        // The pose every return to the title gives it, so the first title shows the character as later ones do.
        player.initAttitude();
        return player;
    }

    /// <summary>A character template; <paramref name="configure"/> attaches what differs (a bot's AI input).</summary>
    public static Prefab<BallHolderController> CharacterTemplate(string name, Action<BallHolderController>? configure = null) =>
        new(name, () =>
        {
            var character = CreateCharacter(name);
            configure?.Invoke(character);
            return character.gameObject;
        });

    // The claw rides above its character: dropped from 10 to 2 units over it, gripping, then flying off to 15.
    // Its constraint keeps it centred over the character in x and z; the height is its own.
    static RescueArm CreateRescueArm(Transform character)
    {
        var go = new GameObject("RescueArm", character);
        var constraint = go.AddComponent<PositionConstraint>();
        constraint.source = character;
        constraint.translationAxis = Axis.X | Axis.Z;
        constraint.constraintActive = false;
        var arm = go.AddComponent<RescueArm>();
        arm.playerConstraint = constraint;
        var steel = Paint(ClawColor);
        var head = Visual("Head", go.transform, PrimitiveType.Cube, steel);
        head.GetComponent<MeshFilter>()!.sharedMesh = ClawShapes.Head;
        head.localPosition = new Vector3(0f, 0.6f, 0f);
        var cable = Visual("Cable", go.transform, PrimitiveType.Cylinder, steel);
        cable.localScale = new Vector3(0.08f, 5f, 0.08f);
        cable.localPosition = new Vector3(0f, 5.6f, 0f);
        // Each half hangs from a hinge at the head; rolling the hinge opens or closes the claw. The first half's
        // roll is positive, which swings a blade on the right outward: it hangs on the right, so the open angle
        // (the larger) spreads the claw and the grip angle brings the fingers round the head.
        for (int i = 0; i < 2; i++)
        {
            var hinge = new GameObject(i == 0 ? "Arm1" : "Arm2", go.transform).transform;
            hinge.localPosition = new Vector3(i == 0 ? 0.4f : -0.4f, 0.55f, 0f);
            var blade = Visual("Blade", hinge, PrimitiveType.Cube, steel);
            blade.GetComponent<MeshFilter>()!.sharedMesh = i == 0 ? ClawShapes.RightBlade : ClawShapes.LeftBlade;
            if (i == 0) arm.arm1 = hinge;
            else arm.arm2 = hinge;
        }
        return arm;
    }

    /// <summary>The snowball: a ball of unit diameter at scale 1, held ones without gravity.</summary>
    public static Prefab<SnowBall> SnowBallTemplate(Transform? mainCamera = null) =>
        new("SnowBall", () =>
        {
            var root = new GameObject("SnowBall") { tag = "SnowBall" };
            var body = root.AddComponent<Rigidbody>();
            body.mass = 1f;
            // Switched on at release or a bounce, never off again: a re-rented ball keeps it and simply rests on
            // the ground while held.
            body.useGravity = false;
            // The collider is off-centre; turning would swing it around the pivot.
            body.freezeRotation = true;
            var sphere = root.AddComponent<SphereCollider>();
            sphere.radius = SnowBallRadius;
            sphere.center = SnowBallCenter;

            var model = Visual("Model", root.transform, PrimitiveType.Sphere, Paint(SnowColor));
            model.GetComponent<MeshFilter>()!.sharedMesh = SnowBallMesh;
            model.localPosition = SnowBallCenter;

            var ball = root.AddComponent<SnowBall>();
            ball.speed = SnowBallSpeed;
            ball.modelTransform = model;
            ball.mainCamera = mainCamera;
            return root;
        });

    // Patches of packed, bluer snow and one faint band: a white ball shows its roll by them. Directions and
    // angular radii (degrees) on the unit sphere, placed by hand so that no view shows a bare side.
    static readonly (Vector3 direction, float radius)[] SnowClumps =
    [
        (new(0.2f, 0.9f, 0.3f), 24f), (new(-0.8f, 0.1f, 0.5f), 20f), (new(0.7f, -0.3f, -0.6f), 26f),
        (new(-0.3f, -0.9f, -0.2f), 18f), (new(0.1f, 0.2f, -1f), 16f), (new(0.9f, 0.3f, 0.4f), 14f),
        (new(-0.6f, 0.6f, -0.5f), 15f),
    ];
    static readonly Color PackedSnow = new(0.56f, 0.64f, 0.8f, 1f);

    static Mesh? snowBallMesh;

    /// <summary>The snowball's sphere with its patches as vertex colours, with a coarse and a fine version; made
    /// once and shared by every ball.</summary>
    public static Mesh SnowBallMesh
    {
        get
        {
            if (snowBallMesh is { } made) return made;
            var mesh = SnowyBall(MeshDetail.Full);
            mesh.lowDetailVersion = SnowyBall(MeshDetail.Low);
            mesh.highDetailVersion = SnowyBall(MeshDetail.High);
            return snowBallMesh = mesh;
        }
    }

    static Mesh SnowyBall(MeshDetail detail)
    {
        var mesh = Mesh.CreatePrimitive(PrimitiveType.Sphere, detail);
        mesh.name = "SnowBall";
        var p = mesh.vertices;
        var colors = new Color[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var dir = Vector3.Normalize(p[i]);
            float packed = 0f;
            foreach (var (direction, radius) in SnowClumps)
            {
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(dir, Vector3.Normalize(direction)), -1f, 1f)) * Mathf.Rad2Deg;
                packed = MathF.Max(packed, Mathf.Clamp01((radius - angle) / (radius * 0.6f)));
            }
            // A faint band around the ball, across the usual rolling direction so it turns over visibly.
            float band = Mathf.Clamp01(1f - MathF.Abs(dir.Z) / 0.16f) * 0.45f;
            colors[i] = Color.Lerp(Color.white, PackedSnow, MathF.Max(packed, band));
        }
        mesh.colors = colors;
        return mesh;
    }

    /// <summary>The burst where a snowball breaks (played 0.7 s).</summary>
    public static Prefab<ParticleForPool> CrashEffectTemplate() =>
        new("SnowBallCrashEffect", () =>
        {
            var root = new GameObject("SnowBallCrashEffect");
            // One burst of snow chunks thrown out and falling back, over well within the 0.7 s it is shown. The
            // particle system does not follow its object's scale (0.3 × the ball's), so the burst is sized for a
            // ball of about 1.5, the size most balls break at.
            var ps = root.AddComponent<ParticleSystem>();
            ps.maxParticles = 32; // one burst of 24 alive at most: a buffer sized for it, made at the pool's preload
            ps.playOnAwake = false;
            ps.loop = false;
            ps.duration = 0.1f;
            ps.emissionRate = 0f;
            ps.bursts = [new ParticleBurst(0f, 24)];
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.5f;
            ps.startLifetime = new ParticleRange(0.3f, 0.6f);
            ps.startSpeed = new ParticleRange(2.5f, 6f);
            ps.startSize = new ParticleRange(0.25f, 0.6f);
            ps.startColor = SnowColor;
            ps.endSizeMultiplier = 0.3f;
            ps.gravityModifier = 1.5f;
            ps.simulationSpace = ParticleSimulationSpace.World;
            root.AddComponent<ParticleForPool>().particles[0] = ps;
            return root;
        });

    /// <summary>The puff that follows a character knocked back by a hit (played 1.6 s).</summary>
    public static Prefab<ParticleForPool> BlowEffectTemplate() =>
        new("BlowEffect", () =>
        {
            var root = new GameObject("BlowEffect");
            // Puffs left in the air behind the flying character for most of its 1.6 s, growing as they fade.
            var ps = root.AddComponent<ParticleSystem>();
            ps.maxParticles = 64; // a burst of 12 and 30 a second living half a second: under 30 alive at once
            ps.playOnAwake = false;
            ps.loop = false;
            ps.duration = 1.1f;
            ps.emissionRate = 30f;
            ps.bursts = [new ParticleBurst(0f, 12)];
            ps.shape = ParticleShape.Sphere;
            ps.shapeRadius = 0.5f;
            ps.startLifetime = new ParticleRange(0.35f, 0.5f);
            ps.startSpeed = new ParticleRange(0.5f, 2f);
            ps.startSize = new ParticleRange(0.35f, 0.6f);
            ps.startColor = SnowColor;
            ps.endColor = new Color(1f, 1f, 1f, 0f);
            ps.endSizeMultiplier = 2f;
            ps.simulationSpace = ParticleSimulationSpace.World;
            root.AddComponent<ParticleForPool>().particles[0] = ps;
            return root;
        });

    /// <summary>The impact on a hit character (played 0.6 s): a flash and a ring of snow flakes thrown out,
    /// both scaled by the knock.</summary>
    public static Prefab<ParticleForPool> ImpactEffectTemplate() =>
        new("ImpactEffect", () =>
        {
            var root = new GameObject("ImpactEffect");
            var flash = Burst(root.transform, "Flash", 1, ParticleShape.Sphere, 0f, new ParticleRange(0f), new ParticleRange(0.14f),
                new ParticleRange(2.2f), ImpactGlow, ImpactGlow.WithAlpha(0f), 1.6f, 0f);
            var flakes = Burst(root.transform, "Flakes", 18, ParticleShape.Sphere, 0.3f, new ParticleRange(4f, 9f), new ParticleRange(0.25f, 0.45f),
                new ParticleRange(0.16f, 0.34f), ShadedSnow, ShadedSnow.WithAlpha(0f), 0.4f, 0.8f);
            root.AddComponent<ParticleForPool>().particles = [flash, flakes];
            root.AddComponent<EffectScale>();
            return root;
        });

    /// <summary>The spray of two snowballs crashing (played 0.9 s): chunks thrown up and a cloud of powder.</summary>
    public static Prefab<ParticleForPool> SprayEffectTemplate() =>
        new("SprayEffect", () =>
        {
            var root = new GameObject("SprayEffect");
            var chunks = Burst(root.transform, "Chunks", 26, ParticleShape.Cone, 0.4f, new ParticleRange(3f, 7.5f), new ParticleRange(0.4f, 0.8f),
                new ParticleRange(0.2f, 0.45f), ShadedSnow, ShadedSnow.WithAlpha(0f), 0.5f, 1.3f);
            chunks.shapeAngle = 55f;
            var powder = Burst(root.transform, "Powder", 8, ParticleShape.Sphere, 0.5f, new ParticleRange(0.5f, 1.5f), new ParticleRange(0.45f, 0.7f),
                new ParticleRange(0.7f, 1.1f), SnowColor.WithAlpha(0.8f), SnowColor.WithAlpha(0f), 2f, 0f);
            root.AddComponent<ParticleForPool>().particles = [chunks, powder];
            root.AddComponent<EffectScale>();
            return root;
        });

    static readonly Color SplashColor = new(0.88f, 0.96f, 1f, 0.95f);
    // On a white field white bursts vanish: the impact glows warm and the thrown snow is a shaded blue-white.
    static readonly Color ImpactGlow = new(1f, 0.8f, 0.3f, 0.9f);
    static readonly Color ShadedSnow = new(0.72f, 0.8f, 0.95f, 1f);

    /// <summary>The splash where a character or ball falls into the sea (played 1.2 s): a column of drops and a
    /// ring of foam spreading on the surface.</summary>
    public static Prefab<ParticleForPool> SplashEffectTemplate() =>
        new("SplashEffect", () =>
        {
            var root = new GameObject("SplashEffect");
            var drops = Burst(root.transform, "Drops", 30, ParticleShape.Cone, 0.5f, new ParticleRange(5f, 10f), new ParticleRange(0.5f, 0.9f),
                new ParticleRange(0.2f, 0.42f), SplashColor, new Color(0.7f, 0.85f, 1f, 0f), 0.6f, 1.5f);
            drops.shapeAngle = 22f;
            var foam = Burst(root.transform, "Foam", 16, ParticleShape.Sphere, 0.7f, new ParticleRange(1f, 2.5f), new ParticleRange(0.6f, 1f),
                new ParticleRange(0.5f, 0.9f), new Color(1f, 1f, 1f, 0.85f), new Color(1f, 1f, 1f, 0f), 2.5f, 0f);
            root.AddComponent<ParticleForPool>().particles = [drops, foam];
            root.AddComponent<EffectScale>();
            return root;
        });

    // One burst of an effect, in world space, from its own random stream; cones point up.
    static ParticleSystem Burst(Transform parent, string name, int count, ParticleShape shape, float radius, ParticleRange speed,
        ParticleRange lifetime, ParticleRange size, Color start, Color end, float endSize, float gravity)
    {
        var go = new GameObject(name, parent);
        if (shape == ParticleShape.Cone) go.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.maxParticles = count;
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.emissionRate = 0f;
        ps.bursts = [new ParticleBurst(0f, count)];
        ps.shape = shape;
        ps.shapeRadius = radius;
        ps.startSpeed = speed;
        ps.startLifetime = lifetime;
        ps.startSize = size;
        ps.startColor = start;
        ps.endColor = end;
        ps.endSizeMultiplier = endSize;
        ps.gravityModifier = gravity;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.ownRandom = true;
        return ps;
    }

    /// <summary>A wheel trail; its width and point lifetime are set by whoever attaches it.</summary>
    public static Prefab<TrailForPool> WheelTrailTemplate() =>
        new("WheelTrail", () =>
        {
            var root = new GameObject("WheelTrail");
            var trail = root.AddComponent<TrailRenderer>();
            trail.time = 0f;
            trail.startWidth = 0.1f;
            trail.endWidth = 0f;
            trail.startColor = TrackColor;
            trail.endColor = TrackColor with { a = 0f };
            trail.sharedMaterial = Paint(Color.white, ShaderKind.Unlit);
            var pooled = root.AddComponent<TrailForPool>();
            pooled.trail = trail;
            return root;
        });

    static Mesh? placeholderWheel, placeholderEyes;
    static readonly Color EyeWhite = new(0.96f, 0.96f, 0.98f, 1f);

    static Mesh PlaceholderEyes => placeholderEyes ??= new SkinShapes(2).Eyes(0, 1, 0f, 0f, 0.14f, 0.2f).Build("Placeholder eyes").Body;

    // The stand-in body's tyre: axle along x, rounded rims, as wide as the old ball wheel was round.
    static Mesh PlaceholderWheel => placeholderWheel ??= new SkinShapes(1)
        .Add(PrimitiveType.Cylinder, 0, Vector3.Zero, new Vector3(WheelSize, 0.1f, WheelSize), new Vector3(0f, 0f, 90f))
        .Build("Placeholder wheel").Body;

    /// <summary>The rescue claw's shapes, rounded like the characters', made once and shared by every claw.</summary>
    static class ClawShapes
    {
        // A winch block with a drum on top.
        public static readonly Mesh Head = new SkinShapes(1)
            .Add(PrimitiveType.Cube, 0, Vector3.Zero, new Vector3(1f, 0.25f, 0.5f))
            .Add(PrimitiveType.Cylinder, 0, new Vector3(0f, 0.16f, 0f), new Vector3(0.26f, 0.22f, 0.26f), new Vector3(0f, 0f, 90f))
            .Build("Claw head").Body;

        public static readonly Mesh RightBlade = Blade(1f);
        public static readonly Mesh LeftBlade = Blade(-1f);

        // A knuckle at the hinge, a straight blade down and a finger bent in under the middle (towards -x for the
        // right half), with a knuckle at the bend.
        static Mesh Blade(float side) => new SkinShapes(1)
            .Add(PrimitiveType.Sphere, 0, Vector3.Zero, new Vector3(0.16f))
            .Add(PrimitiveType.Cube, 0, new Vector3(0f, -0.3f, 0f), new Vector3(0.1f, 0.6f, 0.4f))
            .Add(PrimitiveType.Sphere, 0, new Vector3(0f, -0.6f, 0f), new Vector3(0.13f, 0.13f, 0.38f))
            .Add(PrimitiveType.Cube, 0, new Vector3(side * -0.19f, -0.76f, 0f), new Vector3(0.1f, 0.5f, 0.36f), new Vector3(0f, 0f, side * -50f))
            .Build(side > 0f ? "Claw blade (right)" : "Claw blade (left)").Body;
    }

    static Transform Visual(string name, Transform parent, PrimitiveType shape, Material material)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(shape);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go.transform;
    }

    static Material Paint(Color color, ShaderKind shader = ShaderKind.Standard) => new(shader) { color = color };

    /// <summary>The pool manager with the four templates; <paramref name="playerNum"/> sizes its preloads.</summary>
    public static PoolManager CreatePoolManager(int playerNum, Transform? mainCamera = null, Transform? parent = null)
    {
        var pools = new GameObject("PoolManager", parent).AddComponent<PoolManager>();
        pools.PlayerNum = playerNum;
        pools.snowballTemplate = SnowBallTemplate(mainCamera);
        pools.snowballCrashEffectTemplate = CrashEffectTemplate();
        pools.blowEffectTemplate = BlowEffectTemplate();
        pools.wheelTrailTemplate = WheelTrailTemplate();
        pools.impactEffectTemplate = ImpactEffectTemplate();
        pools.sprayEffectTemplate = SprayEffectTemplate();
        pools.splashEffectTemplate = SplashEffectTemplate();
        pools.waterLevel = Looks.WaterLevel;
        return pools;
    }
}
