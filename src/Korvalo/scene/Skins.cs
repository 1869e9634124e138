/*
 * Turns hand-written shape recipes into playable character models and a catalogue that lists them.
 * Install is the entry that changes game state: it calls Build, provides the catalogue and fills
 * the manager it is given. Build collects the recipes from Defaults and Unlocks, runs each one
 * through Bake on several threads, then calls Data in sequence to wrap each baked mesh in
 * materials and a prefab factory. The position of a design in that combined list ties its mesh,
 * its skin data, its bot template and its catalogue entry together, so the order has to stay the
 * same through the whole path. No state is kept between calls, apart from the fixed colours.
 */
using Velmora.User;
using CatalogueManager = Velmora.User.SkinManager;

/// <summary>
/// The character skins as scene content: every model built from primitives into one mesh, the catalogue group
/// "Character" (the defaults first, then one skin per achievement, named by its link name and locked until the
/// achievement is achieved), the bots' templates and the palette.
/// </summary>
public static class Skins
{
    /// <summary>Trail start width per unit of character scale: about a third of a wheel's width.</summary>
    public const float TrailWidth = 0.1f;

    /// <summary>Body colours: the bots' and the skin screen's buttons. Saturated, and far apart in hue.</summary>
    public static readonly Color[] Palette =
    [
        new(0.93f, 0.3f, 0.28f), new(0.99f, 0.6f, 0.18f), new(0.98f, 0.85f, 0.25f), new(0.4f, 0.78f, 0.35f),
        new(0.2f, 0.72f, 0.68f), new(0.35f, 0.7f, 0.95f), new(0.25f, 0.4f, 0.88f), new(0.6f, 0.4f, 0.85f),
        new(0.95f, 0.5f, 0.72f), new(0.96f, 0.96f, 0.97f),
    ];

    // Fixed colours of the parts a player cannot recolour.
    static readonly Color dark = new(0.16f, 0.17f, 0.2f);
    /// <summary>
    /// Used for the whites of eyes as well as for hubs and trim; the designs that call Eyes pass
    /// the slot of this colour first and the slot of the dark one second.
    /// </summary>
    static readonly Color white = new(0.96f, 0.96f, 0.98f);
    static readonly Color red = new(0.86f, 0.18f, 0.2f);
    static readonly Color orange = new(0.98f, 0.55f, 0.12f);
    static readonly Color yellow = new(1f, 0.86f, 0.3f);
    static readonly Color gold = new(1f, 0.78f, 0.2f);
    static readonly Color silver = new(0.78f, 0.8f, 0.84f);
    static readonly Color steel = new(0.55f, 0.58f, 0.64f);
    static readonly Color glass = new(0.65f, 0.88f, 0.98f);
    /// <summary>
    /// A flesh tone for faces, not a character skin: KillTotal100 puts it in slot 2 and Rank5Master
    /// in slot 4.
    /// </summary>
    static readonly Color skin = new(0.98f, 0.8f, 0.66f);

    /// <summary>One skin: its asset name, whether its body takes the palette, its materials and its shape.</summary>
    sealed record Design(string Name, bool Colourable, Color[] Materials, Action<SkinShapes> Shape, Vector3[] Anchors);

    /// <summary>A skin unlocked by an achievement: the link name, which names the skin, and the achievement's text.</summary>
    sealed record Unlock(string LinkName, string Description, Design Design);

    /// <summary>What <see cref="Build"/> makes: the catalogue asset, the skin data of its entries, the bots' templates.</summary>
    public sealed class Content
    {
        /// <summary>
        /// Typed through the alias from the top, while Install takes its manager under the plain
        /// name SkinManager. Check which of the two names a change is meant for.
        /// </summary>
        public required CatalogueManager Catalogue { get; init; }
        /// <summary>
        /// Holds one entry per design, defaults first, at the same index as in BotTemplates and in
        /// the catalogue group's skins.
        /// </summary>
        public required IReadOnlyList<SkinData> Data { get; init; }
        /// <summary>
        /// Holds the very prefabs that Data's entries refer to, not copies: BotTemplates[i] is
        /// Data[i].SkinTemplate.
        /// </summary>
        public required Prefab<Model>[] BotTemplates { get; init; }
        /// <summary>
        /// Hands out the Palette array itself, so a write to a slot would change the shared colours
        /// for later readers. Install gives its manager a clone instead.
        /// </summary>
        public Color[] Colors => Palette;
    }

    /// <summary>Builds the skins and their catalogue; shapes are made once per call and shared by the instances.</summary>
    public static Content Build()
    {
        // The part comes from the plain-named SkinManager; the skins are appended below in design
        // order, which becomes their order in the group.
        var group = new SkinGroup { Part = SkinManager.CharacterPart };
        // Defaults is an iterator that makes new Design objects on each enumeration. Taking an
        // array here runs it once and gives the length that the index arithmetic below depends on.
        var defaults = Defaults().ToArray();
        // Taken once for the same reason, and indexed twice: for its designs here and for its
        // achievement texts in the loop below.
        var unlocks = Unlocks().ToArray();
        // The shapes are pure geometry: baked side by side, then wrapped one after another in the same order.
        var designs = new Design[defaults.Length + unlocks.Length];
        // Defaults fill the front of the combined list. With 8 defaults and 15 unlocks it has 23
        // entries: 0 to 7 are defaults and 8 to 22 are unlocks.
        defaults.CopyTo(designs, 0);
        for (int i = 0; i < unlocks.Length; i++) designs[defaults.Length + i] = unlocks[i].Design;
        // Has one slot per design, so that the parallel step can store its results without a lock
        // and without depending on which thread finishes first.
        var baked = new SkinShapes.Baked[designs.Length];
        // Each iteration writes only baked[i] and uses its own shape builder. The Shape delegates
        // therefore run at the same time and must not write to shared state. The call returns when
        // the iterations are done, so the array is filled before it is read, and an exception in a
        // recipe surfaces as an AggregateException.
        Parallel.For(0, designs.Length, i => baked[i] = Bake(designs[i]));
        var data = new List<SkinData>();
        var templates = new List<Prefab<Model>>();
        for (int i = 0; i < designs.Length; i++)
        {
            // Materials and prefabs are made here on the calling thread, outside the parallel
            // step. Keep the creation of engine objects out of Bake if that separation is to hold.
            var d = Data(designs[i], baked[i]);
            data.Add(d);
            templates.Add(d.SkinTemplate!);
            // Maps a combined index back to its unlock. With 8 defaults, i = 7 gives null (Kart),
            // i = 8 gives unlocks[0] (loginTommorow) and i = 22 gives unlocks[14] (Rank6Legend).
            var unlock = i >= defaults.Length ? unlocks[i - defaults.Length] : null;
            // A default skin gets no achievement link at all; an unlock gets one made of its link
            // name and text. The link is what separates the two kinds within the one group.
            group.Skins.Add(unlock is null
                ? new Skin { Obj = d }
                : new Skin { Obj = d, Achievement = new AchievementSkinLink(unlock.LinkName, unlock.Description) });
        }
        // A fresh catalogue for this call. Build only returns it; nothing is registered until
        // Install passes it to Provide, so Build can be called just to inspect the content.
        var catalogue = new CatalogueManager();
        catalogue.skinGroups.Add(group);
        // Online players are seen in every skin, the unlockable ones included.
        return new Content { Catalogue = catalogue, Data = data, BotTemplates = templates.ToArray() };
    }

    /// <summary>Registers the catalogue asset and gives the game's skin manager its templates and palette.</summary>
    public static Content Install(SkinManager manager)
    {
        // Each call builds again, with new meshes, materials and prefabs. Keep the returned
        // content instead of calling Install a second time to get at it.
        var content = Build();
        CatalogueManager.Provide(content.Catalogue);
        // The manager shares this array with the returned content, so replacing an element through
        // either one is seen through both.
        manager.SkinTemplates = content.BotTemplates;
        // Cloned so that the manager can change its own list of colours without altering Palette,
        // from which the designs take their starting body colours.
        manager.Colors = (Color[])Palette.Clone();
        return content;
    }

    /// <summary>
    /// Runs one recipe into a private builder and returns the finished geometry. It runs on worker
    /// threads, so it touches nothing but the design and that builder.
    /// </summary>
    static SkinShapes.Baked Bake(Design design)
    {
        // The builder is told how many material slots there are. A slot number used in the recipe
        // is an index into design.Materials, so it has to lie between 0 and the length minus one.
        var shapes = new SkinShapes(design.Materials.Length);
        design.Shape(shapes);
        return shapes.Build(design.Name);
    }

    /// <summary>
    /// Turns baked geometry into a skin entry. The materials are made at once, but the model's
    /// objects are made only when the prefab runs its factory, which keeps hold of the mesh, the
    /// materials and the anchors through its closure.
    /// </summary>
    static SkinData Data(Design design, SkinShapes.Baked baked)
    {
        // Made outside the factory, so separate runs of it use the same material objects.
        // Recolouring one of these directly would affect the other models that use it.
        var materials = new Material?[design.Materials.Length];
        for (int i = 0; i < materials.Length; i++)
            materials[i] = new Material(ShaderKind.Standard, $"{design.Name} {i}") { color = design.Materials[i] };
        // Colourable designs keep their body in slot 0, and -1 marks a design without a
        // recolourable material. Rover gets 0 and Penguin gets -1. The same flag sets
        // CanChangeColor below, so the two cannot disagree.
        int bodyIndex = design.Colourable ? 0 : -1;
        var anchors = design.Anchors;
        var template = new Prefab<Model>(design.Name, () =>
        {
            var root = new GameObject(design.Name);
            root.AddComponent<MeshFilter>().sharedMesh = baked.Body;
            var renderer = root.AddComponent<MeshRenderer>();
            // The order matters: material i colours the geometry that the recipe put in slot i.
            renderer.sharedMaterials = materials;
            var model = root.AddComponent<Model>();
            // A design whose recipe yields no moving parts gets no SkinMotion, and model.motion is
            // then left unassigned by this code.
            if (baked.Parts.Count > 0)
            {
                var motion = root.AddComponent<SkinMotion>();
                model.motion = motion;
                // Tells the motion which renderer it poses and how many parts to expect, before
                // the parts are registered one by one below.
                motion.PoseOn(renderer, baked.Parts.Count);
                for (int i = 0; i < baked.Parts.Count; i++)
                {
                    // The part's transform only carries its pose: the model's mesh draws it.
                    var part = baked.Parts[i];
                    var t = new GameObject(part.Name, root.transform).transform;
                    // Pivot and rest rotation are local to the root, so the part starts in the
                    // pose it was modelled in and follows the character when the root moves.
                    t.localPosition = part.Pivot;
                    t.localRotation = part.Rest;
                    // Part numbers start at 1: the first part is 1 and the last equals
                    // Parts.Count. Zero is given to no part, so keep the offset in step with how
                    // the builder numbers its parts.
                    int number = i + 1;
                    switch (part.Kind)
                    {
                        case SkinShapes.PartKind.Wheel: motion.AddWheel(t, part.Radius, number); break;
                        case SkinShapes.PartKind.Foot: motion.AddFoot(t, part.Side, number); break;
                        case SkinShapes.PartKind.Cleat: motion.AddPlate(t, part.Loop, part.Phase, number); break;
                        case SkinShapes.PartKind.Ski: motion.AddSki(t, part.Side, number); break;
                        case SkinShapes.PartKind.Leg: motion.AddLeg(t, part.Phase, number); break;
                        case SkinShapes.PartKind.Bob: motion.AddBob(t, number); break;
                        // Sway has no case of its own and lands here. A new PartKind would also
                        // sway until it is given a case above.
                        default: motion.AddSway(t, number); break;
                    }
                }
            }
            // Set from the flag worked out before the factory, because the model itself does not
            // know whether its design is colourable.
            model.bodyMaterialIndex = bodyIndex;
            model.trailWidth = TrailWidth;
            // Anchors become empty children of the root, so they move with the character but do
            // not follow a wheel or foot as it is posed. The list keeps the order of the array.
            for (int i = 0; i < anchors.Length; i++)
            {
                var anchor = new GameObject($"TrailAnchor{i}", root.transform);
                anchor.transform.localPosition = anchors[i];
                model.trailAnchors.Add(anchor.transform);
            }
            return root;
        });
        // The entry, the prefab, the root object and the baked mesh carry the same name, so
        // renaming a design changes them together.
        return new SkinData { name = design.Name, SkinTemplate = template, CanChangeColor = design.Colourable };
    }

    /// <summary>
    /// Short form that keeps the recipes readable; it is used for positions, for scales and for
    /// rotations in degrees alike.
    /// </summary>
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// A uniform scale, the same on the three axes: S(0.6f) is (0.6, 0.6, 0.6).
    /// </summary>
    static Vector3 S(float s) => new(s);

    /// <summary>
    /// Two trail anchors mirrored across the centre, just above the ground, the negative side
    /// first. Pair(0.45f, -0.3f) gives (-0.45, 0.02, -0.3) and (0.45, 0.02, -0.3). The callers
    /// mostly repeat the offsets of a wheel, foot or ski, so move both together.
    /// </summary>
    static Vector3[] Pair(float x, float z) => [V(-x, 0.02f, z), V(x, 0.02f, z)];

    // Slot 0 is the body in every colourable design.
    static IEnumerable<Design> Defaults()
    {
        // The first design yielded, hence index 0 in the catalogue group, the data and the bot
        // templates. Reordering the yields in this method shifts those indices.
        yield return new Design("Rover", true, [Palette[0], dark, white, red], s =>
        {
            s.Add(PrimitiveType.Cube, 0, V(0, 0.45f, 0), V(0.8f, 0.4f, 0.9f));
            s.Add(PrimitiveType.Sphere, 0, V(0, 0.85f, 0.05f), S(0.6f));
            s.Eyes(2, 1, 0.92f, 0.32f);
            // Stepping by 2 visits only -1 and 1, so x and z act as signs: the two loops place
            // four wheels at x = ±0.45 and z = ±0.3. The trail anchors sit at the pair with z =
            // -0.3.
            for (int x = -1; x <= 1; x += 2)
                for (int z = -1; z <= 1; z += 2) s.Wheel(1, x * 0.45f, z * 0.3f, 0.22f, 0.16f, 2);
            s.Add(PrimitiveType.Cylinder, 1, V(0.2f, 1.22f, -0.1f), V(0.04f, 0.2f, 0.04f));
            s.Add(PrimitiveType.Sphere, 3, V(0.2f, 1.44f, -0.1f), S(0.1f));
        }, Pair(0.45f, -0.3f));

        yield return new Design("Walker", true, [Palette[5], dark, white], s =>
        {
            s.Add(PrimitiveType.Capsule, 0, V(0, 0.85f, 0), V(0.8f, 0.45f, 0.7f));
            s.Eyes(2, 1, 1.05f, 0.32f);
            for (int x = -1; x <= 1; x += 2)
            {
                // What is added from here to EndPart belongs to this foot and moves with it.
                // Leaving out EndPart would pull the arm below into the foot.
                s.BeginFoot(x * 0.2f, 0.42f);
                s.Add(PrimitiveType.Cylinder, 1, V(x * 0.2f, 0.25f, 0), V(0.12f, 0.15f, 0.12f));
                s.Add(PrimitiveType.Sphere, 1, V(x * 0.2f, 0.07f, 0.08f), V(0.28f, 0.14f, 0.4f));
                s.EndPart();
                // Multiplying the angle by the side's sign mirrors the tilt, -20 on one side and
                // 20 on the other, so both arms spread outwards at the bottom.
                s.Add(PrimitiveType.Capsule, 0, V(x * 0.45f, 0.8f, 0), V(0.14f, 0.2f, 0.14f), V(0, 0, x * 20f));
            }
        }, Pair(0.2f, 0f));

        yield return new Design("Wheelie", true, [Palette[3], dark, white], s =>
        {
            // The one wheel stands in the middle, so the design has a single central anchor
            // instead of a Pair. The hub below repeats the 0.32 as its height; change both
            // together.
            s.Wheel(1, 0, 0, 0.32f, 0.18f, 2);
            s.Add(PrimitiveType.Cylinder, 2, V(0, 0.32f, 0), V(0.2f, 0.1f, 0.2f), V(0, 0, 90));
            s.Add(PrimitiveType.Cube, 1, V(0, 0.55f, 0), V(0.08f, 0.4f, 0.08f));
            s.Add(PrimitiveType.Sphere, 0, V(0, 1f, 0), V(0.7f, 0.75f, 0.7f));
            s.Eyes(2, 1, 1.08f, 0.3f);
            s.Add(PrimitiveType.Cone, 0, V(0, 1.45f, 0), V(0.2f, 0.25f, 0.2f));
        }, [V(0, 0.02f, 0)]);

        yield return new Design("Penguin", false, [dark, white, orange], s =>
        {
            s.Add(PrimitiveType.Capsule, 0, V(0, 0.75f, 0), V(0.8f, 0.55f, 0.75f));
            s.Add(PrimitiveType.Sphere, 1, V(0, 0.7f, 0.18f), V(0.6f, 0.8f, 0.45f));
            s.Add(PrimitiveType.Cone, 2, V(0, 1.05f, 0.42f), V(0.15f, 0.2f, 0.15f), V(90, 0, 0));
            // Here the body itself is dark, so white is slot 1 and dark is slot 0, unlike the
            // usual 2 and 1.
            s.Eyes(1, 0, 1.15f, 0.32f, 0.13f, 0.12f);
            for (int x = -1; x <= 1; x += 2)
            {
                // BeginFoot and Add return the builder, so a foot made of one piece can be opened,
                // filled and closed in a single expression.
                s.BeginFoot(x * 0.18f, 0.3f).Add(PrimitiveType.Sphere, 2, V(x * 0.18f, 0.06f, 0.12f), V(0.25f, 0.1f, 0.35f)).EndPart();
                s.Add(PrimitiveType.Sphere, 0, V(x * 0.42f, 0.75f, 0), V(0.12f, 0.45f, 0.25f), V(0, 0, x * 15f));
            }
        }, Pair(0.18f, 0.1f));

        yield return new Design("Tank", true, [Palette[3], dark, white], s =>
        {
            // Called once, outside a loop over the sides, unlike Wheel. Its 0.38 is also the x
            // offset of the trail anchors.
            s.Treads(1, 2, 0.38f, 0f, 1f, 0.36f, 0.22f, 12);
            s.Add(PrimitiveType.Cube, 0, V(0, 0.42f, 0), V(0.6f, 0.3f, 0.85f));
            s.Add(PrimitiveType.Cylinder, 0, V(0, 0.68f, -0.05f), V(0.5f, 0.12f, 0.5f));
            s.Add(PrimitiveType.Cylinder, 1, V(0, 0.72f, 0.4f), V(0.1f, 0.3f, 0.1f), V(90, 0, 0));
            s.Eyes(2, 1, 0.86f, 0.08f, 0.1f, 0.12f);
        }, Pair(0.38f, -0.45f));

        yield return new Design("Snowman", false, [white, dark, orange, red], s =>
        {
            for (int x = -1; x <= 1; x += 2)
            {
                // Each ski is a part of its own and is closed before the next one opens. The red
                // deck is added after both, outside any part, so it stays still while skis and
                // body move.
                s.BeginSki(x * 0.3f);
                s.Add(PrimitiveType.Cube, 1, V(x * 0.3f, 0.03f, -0.04f), V(0.09f, 0.05f, 0.92f));
                // The tip curls up in front.
                s.Add(PrimitiveType.Cube, 1, V(x * 0.3f, 0.07f, 0.47f), V(0.09f, 0.04f, 0.16f), V(-35, 0, 0));
                s.EndPart();
            }
            s.Add(PrimitiveType.Cube, 3, V(0, 0.12f, 0), V(0.7f, 0.06f, 0.8f));
            // The pivot lies just above the deck, so the three balls, the face and the hat lean as
            // one piece from their base. Anything meant to lean along has to be added before
            // EndPart.
            s.BeginSway(V(0, 0.15f, 0));
            s.Add(PrimitiveType.Sphere, 0, V(0, 0.45f, 0), S(0.7f));
            s.Add(PrimitiveType.Sphere, 0, V(0, 0.92f, 0), S(0.52f));
            s.Add(PrimitiveType.Sphere, 0, V(0, 1.3f, 0), S(0.38f));
            s.Add(PrimitiveType.Sphere, 1, V(0, 0.98f, 0.25f), S(0.07f));
            s.Add(PrimitiveType.Sphere, 1, V(0, 0.84f, 0.25f), S(0.07f));
            s.Add(PrimitiveType.Cone, 2, V(0, 1.3f, 0.3f), V(0.08f, 0.22f, 0.08f), V(90, 0, 0));
            for (int x = -1; x <= 1; x += 2) s.Add(PrimitiveType.Sphere, 1, V(x * 0.08f, 1.37f, 0.16f), S(0.06f));
            s.Add(PrimitiveType.Cylinder, 1, V(0, 1.62f, 0), V(0.28f, 0.14f, 0.28f));
            s.Add(PrimitiveType.Cylinder, 1, V(0, 1.49f, 0), V(0.42f, 0.02f, 0.42f));
            s.EndPart();
        }, Pair(0.3f, -0.45f));

        yield return new Design("Robot", true, [Palette[6], dark, white, yellow], s =>
        {
            for (int x = -1; x <= 1; x += 2)
            {
                s.Wheel(1, x * 0.3f, 0, 0.18f, 0.14f, 2);
                s.Add(PrimitiveType.Cube, 1, V(x * 0.38f, 0.62f, 0.05f), V(0.1f, 0.35f, 0.1f));
                s.Add(PrimitiveType.Sphere, 3, V(x * 0.1f, 1.12f, 0.24f), S(0.08f));
            }
            s.Add(PrimitiveType.Cube, 0, V(0, 0.6f, 0), V(0.6f, 0.5f, 0.5f));
            s.Add(PrimitiveType.Cylinder, 1, V(0, 0.9f, 0), V(0.15f, 0.05f, 0.15f));
            s.Add(PrimitiveType.Cube, 0, V(0, 1.1f, 0), V(0.5f, 0.35f, 0.45f));
            // The head is 0.45 deep, so its front is at z = 0.225. This visor spans 0.22 to 0.24
            // and so stands slightly out of it, and the yellow eyes above are centred on its
            // front. Move the three together.
            s.Add(PrimitiveType.Cube, 1, V(0, 1.12f, 0.23f), V(0.38f, 0.12f, 0.02f));
            s.Add(PrimitiveType.Cylinder, 1, V(0, 1.38f, 0), V(0.03f, 0.1f, 0.03f));
            s.Add(PrimitiveType.Sphere, 3, V(0, 1.5f, 0), S(0.08f));
        }, Pair(0.3f, 0f));

        yield return new Design("Kart", true, [Palette[1], dark, white, red], s =>
        {
            for (int x = -1; x <= 1; x += 2)
            {
                s.Wheel(1, x * 0.42f, 0.35f, 0.16f, 0.14f, 2);
                // The rear wheels are larger and wider than the front ones and sit further out.
                // The trail anchors use exactly their offsets, 0.44 and -0.35.
                s.Wheel(1, x * 0.44f, -0.35f, 0.2f, 0.18f, 2);
                s.Add(PrimitiveType.Cube, 1, V(x * 0.25f, 0.45f, -0.5f), V(0.04f, 0.25f, 0.04f));
            }
            s.Add(PrimitiveType.Cube, 0, V(0, 0.25f, 0), V(0.6f, 0.15f, 1f));
            s.Add(PrimitiveType.Cube, 0, V(0, 0.25f, 0.55f), V(0.45f, 0.12f, 0.2f));
            s.Add(PrimitiveType.Cube, 1, V(0, 0.4f, -0.2f), V(0.4f, 0.2f, 0.3f));
            s.Add(PrimitiveType.Sphere, 3, V(0, 0.75f, -0.15f), S(0.42f));
            s.Add(PrimitiveType.Sphere, 1, V(0, 0.77f, 0.02f), V(0.3f, 0.15f, 0.15f));
            s.Add(PrimitiveType.Cube, 0, V(0, 0.6f, -0.5f), V(0.75f, 0.04f, 0.18f));
        }, Pair(0.44f, -0.35f));
    }

    // One skin per achievement, named by the link name the achievement registration looks for.
    static IEnumerable<Unlock> Unlocks()
    {
        // The link name is a lookup key, and the design repeats it as its own name. Its spelling
        // has to match the achievement's exactly, so it cannot be tidied up here alone.
        yield return new Unlock("loginTommorow", "Play again tomorrow", new Design("loginTommorow", true, [Palette[0], dark, white, gold], s =>
        {
            s.Add(PrimitiveType.Cylinder, 0, V(0, 0.8f, 0), V(0.85f, 0.22f, 0.85f), V(90, 0, 0));
            // The clock is layered towards the front: the body is centred at z = 0, the face at
            // 0.235 and the hands at 0.26. Moving the face forward without the hands would bury
            // them.
            s.Add(PrimitiveType.Cylinder, 2, V(0, 0.8f, 0.235f), V(0.7f, 0.02f, 0.7f), V(90, 0, 0));
            s.Add(PrimitiveType.Cube, 1, V(0, 0.88f, 0.26f), V(0.04f, 0.18f, 0.02f));
            s.Add(PrimitiveType.Cube, 1, V(0.06f, 0.8f, 0.26f), V(0.14f, 0.04f, 0.02f));
            s.Add(PrimitiveType.Cube, 1, V(0, 1.3f, 0), V(0.04f, 0.12f, 0.04f));
            for (int x = -1; x <= 1; x += 2)
            {
                s.Add(PrimitiveType.Sphere, 3, V(x * 0.25f, 1.25f, 0), V(0.28f, 0.2f, 0.28f));
                s.BeginFoot(x * 0.2f, 0.36f);
                s.Add(PrimitiveType.Cylinder, 1, V(x * 0.2f, 0.2f, 0), V(0.06f, 0.15f, 0.06f));
                s.Add(PrimitiveType.Sphere, 1, V(x * 0.22f, 0.05f, 0.05f), V(0.18f, 0.08f, 0.24f));
                s.EndPart();
            }
        }, Pair(0.22f, 0.05f)));

        yield return new Unlock("loginContinue7", "Play 7 consecutive days", new Design("loginContinue7", true, [Palette[7], dark, white, yellow, glass], s =>
        {
            s.Add(PrimitiveType.Sphere, 0, V(0, 0.6f, 0), V(1.1f, 0.25f, 1.1f));
            s.Add(PrimitiveType.Sphere, 4, V(0, 0.8f, 0), S(0.5f));
            s.Eyes(2, 1, 0.84f, 0.16f, 0.1f, 0.1f);
            for (int i = 0; i < 7; i++)
            {
                // Spreads seven lights evenly around the rim, about 51.4 degrees apart. For i = 0
                // the angle is 0, which gives (0, 0.6, 0.5), straight ahead.
                float a = i * MathF.Tau / 7f;
                s.Add(PrimitiveType.Sphere, 3, V(MathF.Sin(a) * 0.5f, 0.6f, MathF.Cos(a) * 0.5f), S(0.09f));
            }
            for (int i = 0; i < 3; i++)
            {
                // The half-step offset puts the legs at 60, 180 and 300 degrees, so one points
                // straight back and none straight ahead.
                float a = (i * 120f + 60f) * Mathf.Deg2Rad;
                float x = MathF.Sin(a), z = MathF.Cos(a);
                // Each leg hangs from the saucer's rim and steps in its turn.
                s.BeginLeg(V(x * 0.245f, 0.49f, z * 0.245f), i / 3f);
                // The tilt is built from the leg's own direction, so each top leans inwards and
                // each foot outwards. For the leg at 180 degrees, x is 0 and z is -1, which gives
                // a rotation of 20 degrees about X. The phase passed to BeginLeg uses 3f because
                // integer division would give 0 for the three legs.
                s.Add(PrimitiveType.Cylinder, 1, V(x * 0.32f, 0.28f, z * 0.32f), V(0.05f, 0.22f, 0.05f), V(z * -20f, 0, x * 20f));
                s.Add(PrimitiveType.Cylinder, 1, V(x * 0.4f, 0.03f, z * 0.4f), V(0.16f, 0.03f, 0.16f));
                s.EndPart();
            }
        }, [V(-0.35f, 0.02f, -0.2f), V(0.35f, 0.02f, -0.2f)]));

        // Not colourable although slot 0 covers the cup: its body index becomes -1, so the trophy
        // stays gold.
        yield return new Unlock("champion", "Get the first place", new Design("champion", false, [gold, dark, white], s =>
        {
            s.Add(PrimitiveType.Cube, 1, V(0, 0.2f, 0), V(0.55f, 0.15f, 0.55f));
            for (int x = -1; x <= 1; x += 2)
                for (int z = -1; z <= 1; z += 2) s.Wheel(1, x * 0.3f, z * 0.2f, 0.1f, 0.08f, 2);
            s.Add(PrimitiveType.Cylinder, 0, V(0, 0.4f, 0), V(0.15f, 0.12f, 0.15f));
            s.Add(PrimitiveType.Sphere, 0, V(0, 0.62f, 0), V(0.7f, 0.4f, 0.7f));
            s.Add(PrimitiveType.Cylinder, 0, V(0, 0.92f, 0), V(0.7f, 0.3f, 0.7f));
            for (int x = -1; x <= 1; x += 2)
            {
                s.Add(PrimitiveType.Cylinder, 0, V(x * 0.45f, 0.92f, 0), V(0.08f, 0.16f, 0.08f));
                s.Add(PrimitiveType.Cube, 0, V(x * 0.39f, 1.06f, 0), V(0.12f, 0.05f, 0.06f));
                s.Add(PrimitiveType.Cube, 0, V(x * 0.39f, 0.78f, 0), V(0.12f, 0.05f, 0.06f));
            }
            s.Eyes(2, 1, 1f, 0.34f);
        }, Pair(0.3f, -0.2f)));

        yield return new Unlock("champTotal50", "Get the first place 50 times", new Design("champTotal50", true, [Palette[6], dark, white, gold, red], s =>
        {
            s.Add(PrimitiveType.Capsule, 0, V(0, 0.8f, 0), V(0.85f, 0.5f, 0.8f));
            s.Add(PrimitiveType.Cylinder, 2, V(0, 0.35f, 0), V(0.88f, 0.05f, 0.83f));
            s.Add(PrimitiveType.Cube, 4, V(0, 0.8f, -0.38f), V(0.7f, 0.9f, 0.05f), V(-8, 0, 0));
            s.Eyes(2, 1, 1.08f, 0.35f);
            s.Add(PrimitiveType.Cylinder, 3, V(0, 1.38f, 0), V(0.5f, 0.1f, 0.5f));
            for (int i = 0; i < 5; i++)
            {
                // Five crown points 72 degrees apart, the first straight ahead. The jewel uses the
                // same angle with a larger radius and a lower height, so each one sits below and
                // outside its point.
                float a = i * 72f * Mathf.Deg2Rad;
                s.Add(PrimitiveType.Cone, 3, V(MathF.Sin(a) * 0.2f, 1.55f, MathF.Cos(a) * 0.2f), V(0.12f, 0.22f, 0.12f));
                s.Add(PrimitiveType.Sphere, 4, V(MathF.Sin(a) * 0.25f, 1.4f, MathF.Cos(a) * 0.25f), S(0.06f));
            }
            for (int x = -1; x <= 1; x += 2) s.BeginFoot(x * 0.2f, 0.3f).Add(PrimitiveType.Sphere, 1, V(x * 0.2f, 0.06f, 0.1f), V(0.25f, 0.12f, 0.35f)).EndPart();
        }, Pair(0.2f, 0.1f)));

        // Link name of the three-times snowball achievement.
        yield return new Unlock("x2Snowball", "Make a snowball 3 times bigger than yourself", new Design("x2Snowball", true, [Palette[2], dark, glass, steel], s =>
        {
            for (int x = -1; x <= 1; x += 2)
            {
                s.Add(PrimitiveType.Cube, 1, V(x * 0.25f, 0.3f, 0.38f), V(0.06f, 0.06f, 0.35f));
            }
            // The 0.35 matches the x offset of the trail anchors at the end of this design, so
            // widening the tracks means moving the anchors too.
            s.Treads(1, 3, 0.35f, -0.05f, 0.85f, 0.36f, 0.2f, 11);
            s.Add(PrimitiveType.Cube, 0, V(0, 0.55f, -0.1f), V(0.55f, 0.45f, 0.6f));
            s.Add(PrimitiveType.Cube, 2, V(0, 0.72f, 0.2f), V(0.4f, 0.18f, 0.02f));
            s.Add(PrimitiveType.Cube, 3, V(0, 0.3f, 0.55f), V(0.95f, 0.45f, 0.08f), V(-10, 0, 0));
            s.Add(PrimitiveType.Cylinder, 1, V(0.18f, 0.98f, -0.3f), V(0.07f, 0.2f, 0.07f));
        }, Pair(0.35f, -0.45f)));

        // Its body colours are written in place, not taken from the palette; together with the
        // false flag this keeps the look fixed.
        yield return new Unlock("x4Snowball", "Make a snowball 6 times bigger than yourself", new Design("x4Snowball", false, [new(0.9f, 0.95f, 1f), new(0.45f, 0.55f, 0.7f), new(0.9f, 0.85f, 0.7f), white, dark], s =>
        {
            s.Add(PrimitiveType.Sphere, 0, V(0, 0.85f, 0), V(1f, 1.1f, 0.9f));
            s.Add(PrimitiveType.Sphere, 1, V(0, 1f, 0.35f), V(0.5f, 0.4f, 0.2f));
            // White and dark are slots 3 and 4 here, because the first three slots hold the fur,
            // face and horn colours.
            s.Eyes(3, 4, 1.05f, 0.43f, 0.1f, 0.1f);
            for (int x = -1; x <= 1; x += 2)
            {
                // The negative factor tips the horns outwards at the top, the reverse of the arms
                // on the next line, which spread at the bottom.
                s.Add(PrimitiveType.Cone, 2, V(x * 0.3f, 1.45f, 0), V(0.15f, 0.35f, 0.15f), V(0, 0, x * -25f));
                s.Add(PrimitiveType.Capsule, 0, V(x * 0.55f, 0.7f, 0.05f), V(0.25f, 0.35f, 0.25f), V(0, 0, x * 15f));
                s.BeginFoot(x * 0.25f, 0.35f).Add(PrimitiveType.Sphere, 1, V(x * 0.25f, 0.08f, 0.1f), V(0.3f, 0.14f, 0.42f)).EndPart();
            }
        }, Pair(0.25f, 0.1f)));

        yield return new Unlock("Kill4In1Game", "Beat more than 4 players in one round", new Design("Kill4In1Game", true, [Palette[0], steel, white, red, dark], s =>
        {
            s.Add(PrimitiveType.Cylinder, 0, V(0, 0.6f, 0), V(0.7f, 0.3f, 0.65f));
            s.Add(PrimitiveType.Cylinder, 1, V(0, 1.1f, 0), V(0.55f, 0.22f, 0.55f));
            s.Add(PrimitiveType.Sphere, 1, V(0, 1.32f, 0), V(0.55f, 0.3f, 0.55f));
            s.Add(PrimitiveType.Cube, 4, V(0, 1.15f, 0.28f), V(0.35f, 0.05f, 0.02f));
            s.Add(PrimitiveType.Sphere, 3, V(0, 1.55f, -0.05f), V(0.12f, 0.3f, 0.35f));
            // Shield and sword differ from side to side, so they are placed by signed x values
            // outside the mirrored loop. The shield's outer face is at -0.42 - 0.03 = -0.45, and
            // the red mark spans -0.47 to -0.45, resting on it.
            s.Add(PrimitiveType.Cube, 1, V(-0.42f, 0.65f, 0.12f), V(0.06f, 0.5f, 0.4f));
            s.Add(PrimitiveType.Cube, 3, V(-0.46f, 0.65f, 0.12f), V(0.02f, 0.3f, 0.08f));
            s.Add(PrimitiveType.Cube, 1, V(0.42f, 0.85f, 0.2f), V(0.05f, 0.75f, 0.05f));
            s.Add(PrimitiveType.Cube, 4, V(0.42f, 0.55f, 0.2f), V(0.2f, 0.04f, 0.06f));
            for (int x = -1; x <= 1; x += 2)
            {
                s.BeginFoot(x * 0.18f, 0.34f);
                s.Add(PrimitiveType.Cylinder, 1, V(x * 0.18f, 0.18f, 0), V(0.14f, 0.14f, 0.14f));
                s.Add(PrimitiveType.Sphere, 1, V(x * 0.18f, 0.06f, 0.06f), V(0.22f, 0.12f, 0.32f));
                s.EndPart();
            }
        }, Pair(0.18f, 0.05f)));

        // Six materials, so slots run from 0 to 5. Inserting a colour anywhere but at the end
        // means renumbering the slots in the recipe, the eye slots 5 and 4 included.
        yield return new Unlock("Kill6In1Game", "Beat more than 6 players in one round", new Design("Kill6In1Game", true, [Palette[4], new(0.95f, 0.9f, 0.78f), steel, orange, dark, white], s =>
        {
            s.Add(PrimitiveType.Capsule, 0, V(0, 0.75f, 0), V(0.85f, 0.45f, 0.8f));
            s.Add(PrimitiveType.Sphere, 3, V(0, 0.85f, 0.3f), V(0.55f, 0.45f, 0.25f));
            s.Add(PrimitiveType.Sphere, 2, V(0, 1.22f, 0), V(0.7f, 0.45f, 0.7f));
            s.Eyes(5, 4, 1.1f, 0.32f);
            for (int x = -1; x <= 1; x += 2)
            {
                s.Add(PrimitiveType.Cone, 1, V(x * 0.4f, 1.4f, 0), V(0.16f, 0.38f, 0.16f), V(0, 0, x * -50f));
                s.BeginFoot(x * 0.2f, 0.3f).Add(PrimitiveType.Sphere, 4, V(x * 0.2f, 0.07f, 0.08f), V(0.26f, 0.14f, 0.38f)).EndPart();
            }
        }, Pair(0.2f, 0.08f)));

        yield return new Unlock("KillTotal100", "Kill 100 players in total.", new Design("KillTotal100", false, [dark, red, skin, white, steel], s =>
        {
            s.Add(PrimitiveType.Capsule, 0, V(0, 0.78f, 0), V(0.75f, 0.5f, 0.7f));
            s.Add(PrimitiveType.Cube, 2, V(0, 1.05f, 0.3f), V(0.5f, 0.12f, 0.1f));
            for (int x = -1; x <= 1; x += 2)
            {
                s.Add(PrimitiveType.Sphere, 0, V(x * 0.1f, 1.05f, 0.36f), S(0.06f));
                s.Add(PrimitiveType.Cube, 1, V(x * 0.08f, 1.12f, -0.42f), V(0.05f, 0.04f, 0.3f), V(20, x * 15f, 0));
                s.BeginFoot(x * 0.18f, 0.3f).Add(PrimitiveType.Sphere, 0, V(x * 0.18f, 0.06f, 0.08f), V(0.22f, 0.12f, 0.32f)).EndPart();
            }
            s.Add(PrimitiveType.Cylinder, 1, V(0, 1.18f, 0), V(0.78f, 0.05f, 0.73f));
            s.Add(PrimitiveType.Cube, 4, V(0.1f, 0.9f, -0.38f), V(0.05f, 0.9f, 0.05f), V(0, 0, 30));
            s.Add(PrimitiveType.Cube, 1, V(0.3f, 1.25f, -0.38f), V(0.07f, 0.2f, 0.07f), V(0, 0, 30));
        }, Pair(0.18f, 0.08f)));

        yield return new Unlock("Rank1Silver", "Achieve silver rank.", new Design("Rank1Silver", false, [silver, dark, new(0.3f, 0.6f, 1f), white], s =>
        {
            // A wheel part filled by hand, because the rolling piece is a ball and not a disc. The
            // ball's diameter is 0.9, so its radius of 0.45 equals its centre height and it just
            // touches the ground.
            s.BeginWheel(0f, 0.45f);
            s.Add(PrimitiveType.Sphere, 0, V(0, 0.45f, 0), S(0.9f));
            // The two bands cross at right angles and are 0.92 wide against the ball's 0.9, so
            // they show above its surface. They are inside the part and turn with the ball, while
            // the head added after EndPart does not.
            s.Add(PrimitiveType.Cylinder, 3, V(0, 0.45f, 0), V(0.92f, 0.03f, 0.92f), V(0, 0, 90));
            s.Add(PrimitiveType.Cylinder, 3, V(0, 0.45f, 0), V(0.92f, 0.03f, 0.92f), V(90, 0, 0));
            s.EndPart();
            s.Add(PrimitiveType.Sphere, 0, V(0, 1f, 0), V(0.55f, 0.35f, 0.55f));
            s.Add(PrimitiveType.Sphere, 1, V(0, 1.05f, 0.22f), S(0.14f));
            s.Add(PrimitiveType.Sphere, 2, V(0, 1.05f, 0.28f), S(0.07f));
            s.Add(PrimitiveType.Cylinder, 1, V(0.12f, 1.25f, -0.05f), V(0.025f, 0.12f, 0.025f));
        }, [V(0, 0.02f, 0)]));

        yield return new Unlock("Rank2Gold", "Achieve gold rank.", new Design("Rank2Gold", false, [gold, dark, red, white], s =>
        {
            for (int x = -1; x <= 1; x += 2)
            {
                // Foot and leg form the moving part; the shoulder and arm added after EndPart
                // share the loop only for its mirroring and stay fixed to the body.
                s.BeginFoot(x * 0.2f, 0.56f);
                s.Add(PrimitiveType.Cube, 1, V(x * 0.2f, 0.32f, 0), V(0.15f, 0.5f, 0.18f));
                s.Add(PrimitiveType.Cube, 0, V(x * 0.2f, 0.06f, 0.06f), V(0.22f, 0.12f, 0.35f));
                s.EndPart();
                s.Add(PrimitiveType.Sphere, 0, V(x * 0.45f, 1.05f, 0), S(0.3f));
                s.Add(PrimitiveType.Cube, 1, V(x * 0.48f, 0.75f, 0.05f), V(0.12f, 0.4f, 0.12f));
            }
            s.Add(PrimitiveType.Cube, 0, V(0, 0.85f, 0), V(0.7f, 0.55f, 0.5f));
            s.Add(PrimitiveType.Sphere, 3, V(0, 0.9f, 0.24f), S(0.14f));
            s.Add(PrimitiveType.Cube, 0, V(0, 1.3f, 0), V(0.35f, 0.28f, 0.32f));
            // The head is 0.32 deep with its front at z = 0.16, so this strip, spanning 0.155 to
            // 0.175, stays visible in front of it.
            s.Add(PrimitiveType.Cube, 2, V(0, 1.32f, 0.165f), V(0.28f, 0.06f, 0.02f));
        }, Pair(0.2f, 0.06f)));

        yield return new Unlock("Rank3Diamond", "Achieve diamond rank.", new Design("Rank3Diamond", false, [new(0.55f, 0.9f, 1f), dark, white, new(0.8f, 0.97f, 1f)], s =>
        {
            // The gem hovers over its stand.
            s.BeginBob(V(0, 0.3f, 0));
            // Turned by 180 degrees to point down, this cone is the gem's lower half; the upright
            // one below is its crown.
            s.Add(PrimitiveType.Cone, 0, V(0, 0.55f, 0), V(0.8f, 0.5f, 0.8f), V(180, 0, 0));
            s.Add(PrimitiveType.Cylinder, 3, V(0, 0.85f, 0), V(0.8f, 0.05f, 0.8f));
            s.Add(PrimitiveType.Cone, 0, V(0, 1.02f, 0), V(0.8f, 0.3f, 0.8f));
            // Placed before EndPart so that the eyes rise and fall with the gem; after it they
            // would stay behind in the air.
            s.Eyes(2, 1, 0.95f, 0.36f, 0.14f, 0.12f);
            s.EndPart();
            s.Add(PrimitiveType.Cylinder, 1, V(0, 0.2f, 0), V(0.08f, 0.1f, 0.08f));
            for (int x = -1; x <= 1; x += 2)
            {
                s.Add(PrimitiveType.Cylinder, 1, V(x * 0.3f, 0.1f, 0), V(0.25f, 0.05f, 0.25f));
                s.Add(PrimitiveType.Cube, 1, V(x * 0.15f, 0.14f, 0), V(0.3f, 0.04f, 0.06f));
                s.Add(PrimitiveType.Cylinder, 3, V(x * 0.3f, 0.04f, 0), V(0.18f, 0.02f, 0.18f));
            }
        }, Pair(0.3f, 0f)));

        yield return new Unlock("Rank4Expert", "Achieve expert rank.", new Design("Rank4Expert", true, [Palette[8], dark, glass, white], s =>
        {
            s.Add(PrimitiveType.Capsule, 0, V(0, 0.55f, 0), V(0.42f, 0.55f, 0.42f), V(90, 0, 0));
            s.Add(PrimitiveType.Sphere, 2, V(0, 0.72f, 0.15f), V(0.28f, 0.22f, 0.4f));
            s.Add(PrimitiveType.Cube, 0, V(0, 0.5f, 0.05f), V(1.2f, 0.05f, 0.35f));
            s.Add(PrimitiveType.Cube, 0, V(0, 0.78f, -0.45f), V(0.05f, 0.35f, 0.2f));
            s.Add(PrimitiveType.Cube, 0, V(0, 0.6f, -0.45f), V(0.5f, 0.04f, 0.15f));
            s.Add(PrimitiveType.Cone, 3, V(0, 0.55f, 0.62f), V(0.2f, 0.12f, 0.2f), V(90, 0, 0));
            // A single nose wheel on the centre line; the main pair comes from the loop and sets
            // the position of the trail anchors. White is slot 3 in this design, so the last
            // argument is 3 and not 2.
            s.Wheel(1, 0, 0.3f, 0.1f, 0.08f, 3);
            for (int x = -1; x <= 1; x += 2)
            {
                s.Add(PrimitiveType.Cube, 1, V(x * 0.2f, 0.22f, -0.2f), V(0.04f, 0.2f, 0.04f));
                s.Wheel(1, x * 0.2f, -0.2f, 0.12f, 0.08f, 3);
            }
        }, Pair(0.2f, -0.2f)));

        yield return new Unlock("Rank5Master", "Achieve master rank.", new Design("Rank5Master", true, [Palette[7], dark, white, yellow, skin], s =>
        {
            // The robe hangs from the shoulders and swings as the master walks.
            s.BeginSway(V(0, 1f, 0));
            s.Add(PrimitiveType.Cone, 0, V(0, 0.5f, 0), V(0.9f, 1f, 0.9f));
            s.Add(PrimitiveType.Cone, 2, V(0, 0.85f, 0.17f), V(0.35f, 0.45f, 0.2f), V(180, 0, 0));
            s.EndPart();
            s.Add(PrimitiveType.Sphere, 4, V(0, 1.05f, 0), S(0.4f));
            s.Eyes(2, 1, 1.1f, 0.17f, 0.1f, 0.08f);
            s.Add(PrimitiveType.Cylinder, 0, V(0, 1.22f, 0), V(0.65f, 0.02f, 0.65f));
            s.Add(PrimitiveType.Cone, 0, V(0, 1.55f, -0.05f), V(0.4f, 0.65f, 0.4f), V(-12, 0, 0));
            s.Add(PrimitiveType.Sphere, 3, V(0, 1.45f, 0.17f), S(0.1f));
            s.Add(PrimitiveType.Cylinder, 1, V(0.45f, 0.75f, 0.1f), V(0.05f, 0.7f, 0.05f));
            s.Add(PrimitiveType.Sphere, 3, V(0.45f, 1.5f, 0.1f), S(0.16f));
        }, Pair(0.15f, 0.1f)));

        yield return new Unlock("Rank6Legend", "Achieve legend rank.", new Design("Rank6Legend", true, [Palette[0], dark, yellow, new(0.45f, 0.12f, 0.15f), white, new(0.95f, 0.9f, 0.78f)], s =>
        {
            s.Add(PrimitiveType.Sphere, 0, V(0, 0.65f, 0), V(0.8f, 0.8f, 1f));
            s.Add(PrimitiveType.Sphere, 2, V(0, 0.6f, 0.15f), V(0.6f, 0.6f, 0.75f));
            s.Add(PrimitiveType.Sphere, 0, V(0, 1.15f, 0.3f), V(0.5f, 0.45f, 0.55f));
            s.Add(PrimitiveType.Sphere, 0, V(0, 1.1f, 0.58f), V(0.32f, 0.25f, 0.3f));
            // Slot 2 is the yellow belly here, so the white of the eyes comes from slot 4.
            s.Eyes(4, 1, 1.25f, 0.5f, 0.14f, 0.12f);
            s.Add(PrimitiveType.Cone, 0, V(0, 0.35f, -0.55f), V(0.25f, 0.45f, 0.25f), V(-110, 0, 0));
            for (int x = -1; x <= 1; x += 2)
            {
                s.Add(PrimitiveType.Cone, 5, V(x * 0.14f, 1.45f, 0.2f), V(0.08f, 0.25f, 0.08f), V(-20, 0, 0));
                // The sign of x mirrors both place and tilt: 25 degrees on one side and -25 on the
                // other, which raises the outer edge of each wing.
                s.Add(PrimitiveType.Cube, 3, V(x * 0.48f, 0.95f, -0.15f), V(0.45f, 0.05f, 0.4f), V(0, 0, x * 25f));
                s.BeginFoot(x * 0.25f, 0.35f).Add(PrimitiveType.Sphere, 1, V(x * 0.25f, 0.07f, 0.15f), V(0.25f, 0.14f, 0.35f)).EndPart();
            }
        }, Pair(0.25f, 0.15f)));
    }
}
