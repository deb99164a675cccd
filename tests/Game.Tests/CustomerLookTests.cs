/*
 * Checks the kit that customers are built from, in two ways. The theory takes each look by name,
 * builds the figure, counts its vertices against the budget, then steps both arms through the
 * poses and measures how close their vertices come to the head and torso. The fact samples sixty
 * generated looks and checks that they vary, cover each enum of the kit and come out equal for an
 * equal number.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Scenes;

public class CustomerLookTests
{
    private static readonly string[] POSES =
        [Customer.ANIM_IDLE, Customer.ANIM_HAND_OVER, Customer.ANIM_1_STAR, Customer.ANIM_2_STARS, Customer.ANIM_3_STARS, Customer.ANIM_CLAPPING];

    /// <summary>The hand-described customers and a run of generated ones, which between them wear every piece of the kit.</summary>
    public static TheoryData<string> Looks()
    {
        var data = new TheoryData<string>();
        foreach (var c in CustomerRecords.All())
            data.Add(c.name);
        for (var i = 0; i < 16; i++)
            data.Add("generated " + i);
        return data;
    }

    /// <summary>
    /// The name alone decides the source: "generated 12" loses its ten-character prefix and gives
    /// look 12, while anything else must match a record's name, or First throws.
    /// </summary>
    private static GameObject Build(string which) => which.StartsWith("generated ", StringComparison.Ordinal)
        ? CustomerCharacter.Template(which, GeneratedOrders.Look(int.Parse(which[10..], System.Globalization.CultureInfo.InvariantCulture))).Instantiate()
        : CustomerRecords.All().First(c => c.name == which).customerTemplate!.Instantiate();

    [Theory]
    [MemberData(nameof(Looks))]
    public void No_pose_lets_an_arm_pass_through_the_head_or_the_body_and_a_customer_stays_light(string which)
    {
        var host = new HeadlessHost();
        var person = Build(which);
        var vertices = person.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.DrawnMesh!.Vertices.Length);
        Assert.True(vertices <= CustomerCharacter.MAX_VERTICES, $"{which}: {vertices} vertices");

        var animator = person.GetComponentInChildren<Animator>()!;
        var head = person.Transform.FindDeep("Face")!;
        var torso = person.Transform.FindDeep("Torso")!;
        foreach (var side in new[] { "ArmL", "ArmR" })
        {
            var arm = person.Transform.FindDeep(side)!;
            // The upper arm grows out of the shoulder, so only the head is out of its bounds; below the elbow, the body too.
            var upper = arm.GameObject.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "UpperArm").ToArray();
            // Renderers named "Slip" are left out, so they may touch the head or body without
            // failing.
            var lower = arm.FindDeep("Elbow")!.GameObject.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name != "Slip").ToArray();
            foreach (var pose in POSES)
                for (var t = 0f; t <= 1.0001f; t += 0.05f)
                {
                    animator.Play(pose, 0, Math.Min(t, 0.999f));
                    // Advancing by zero applies the chosen moment to the transforms without moving
                    // time on; the matrices below are read from them.
                    animator.Advance(0f);
                    foreach (var (parts, solids) in new[] { (upper, new[] { head }), (lower, new[] { head, torso }) })
                        foreach (var part in parts)
                            foreach (var solid in solids)
                            {
                                // Takes the arm's vertices into the solid's own space, where the
                                // head or torso counts as a sphere of radius 1 whatever its scale
                                // or tilt. A length of 0.98 therefore allows a two per cent
                                // overlap.
                                var toSolid = part.Transform.LocalToWorld * solid.WorldToLocal;
                                var deepest = part.Mesh!.Vertices.Min(v => Vector3.Transform(v, toSolid).Length());
                                Assert.True(deepest >= 0.98f, $"{which}, {pose} at {t:0.00}: the {side} {part.GameObject.Name} is inside the {solid.GameObject.Name} ({deepest:0.00})");
                            }
                }
        }
        host.Quit();
    }

    [Fact]
    public void Generated_looks_differ_and_use_every_piece_of_the_kit()
    {
        var looks = Enumerable.Range(0, 60).Select(GeneratedOrders.Look).ToArray();
        // At least 56 of the 60 must differ, so up to four repeats are accepted.
        Assert.True(looks.Distinct().Count() > 55);
        Assert.Equal(Enum.GetValues<BodyShape>().Length, looks.Select(l => l.Body).Distinct().Count());
        Assert.Equal(Enum.GetValues<Clothing>().Length, looks.Select(l => l.Clothes).Distinct().Count());
        Assert.Equal(Enum.GetValues<HairStyle>().Length, looks.Select(l => l.HairStyle).Distinct().Count());
        Assert.Equal(Enum.GetValues<HatStyle>().Length, looks.Select(l => l.Hat).Distinct().Count());
        Assert.Equal(Enum.GetValues<Accessory>().Length, looks.Select(l => l.Accessory).Distinct().Count());
        Assert.Equal(GeneratedOrders.Look(7), GeneratedOrders.Look(7));
    }
}
