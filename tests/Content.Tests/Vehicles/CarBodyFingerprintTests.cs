using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Content.Vehicles;
using Engine;

namespace Content.Tests.Vehicles;

/// <summary>
/// The four cars as built: every object's name, place, tag and layer, its components, every collider's shape, the
/// body's and the wheels' masses and every mesh's size. The body shapes of the vans and trucks go through the same
/// builder; the cars must come out of it exactly as they were.
/// </summary>
public class CarBodyFingerprintTests
{
    // Taken from the builder before the vans' and trucks' body shapes were added to it, and again when the traffic rig
    // put the contact sensor on the root (its one new line).
    public static TheoryData<string, string> Cars() => new()
    {
        { "Sedan", "BD1F81086D6554A0" },
        { "SportsCar", "79AFD8F0986216A2" },
        { "PoliceCar", "09C66E1649F36C3C" },
        { "Taxi", "9FC576A692DEAAC4" },
    };

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_cars_hierarchy_colliders_masses_and_meshes_are_as_they_were(string model, string expected)
    {
        using var runner = CarTrack.NewRunner();
        GameObject car = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            car = runner.World.Instantiate(runner.World.Templates.Get(model)!, Vector3.Zero, Quaternion.Identity)!;
        });
        var text = new StringBuilder();
        Describe(car.Transform, "", text);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
        Assert.True(expected == hash, $"{model} now builds as {hash}:\n{text}");
    }

    private static void Describe(Transform t, string path, StringBuilder text)
    {
        path = path + "/" + t.Name;
        var go = t.GameObject;
        text.Append(path).Append(' ').Append(V(t.LocalPosition)).Append(' ').Append(Q(t.LocalRotation)).Append(' ').Append(V(t.LocalScale))
            .Append(' ').Append(go.Tag).Append(' ').Append(go.Layer).Append(' ').Append(go.ActiveSelf).AppendLine();
        foreach (var c in go.GetComponents<Component>())
        {
            text.Append("  ").Append(c.GetType().FullName);
            switch (c)
            {
                case BoxCollider box: text.Append(' ').Append(V(box.Center)).Append(' ').Append(V(box.Size)).Append(' ').Append(box.IsTrigger); break;
                case SphereCollider sphere: text.Append(' ').Append(V(sphere.Center)).Append(' ').Append(F(sphere.Radius)).Append(' ').Append(sphere.IsTrigger); break;
                case Rigidbody body: text.Append(' ').Append(F(body.Mass)).Append(' ').Append(body.IsKinematic); break;
                case WheelCollider wheel: text.Append(' ').Append(F(wheel.Mass)).Append(' ').Append(F(wheel.Radius)).Append(' ').Append(F(wheel.SuspensionDistance)); break;
                case MeshFilter { SharedMesh: { } mesh }: text.Append(' ').Append(mesh.Vertices.Length).Append(' ').Append(V(mesh.Bounds.Center)).Append(' ').Append(V(mesh.Bounds.Size)); break;
            }
            text.AppendLine();
        }
        for (int i = 0; i < t.ChildCount; i++) Describe(t.GetChild(i), path, text);
    }

    private static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";

    private static string Q(Quaternion q) => $"({F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)})";
}
