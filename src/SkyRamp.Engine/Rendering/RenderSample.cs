/*
 * Builds a fixed scene that exercises many of the renderer's features at once: patterned, glowing,
 * glossy and see-through materials, particles, a trail, a sun and a camera. Build creates it in
 * one pass inside a World.Build scope and hands back the camera once that scope is closed. Scenery
 * and effects hang under one Course object, while the sun and the camera stand apart from it.
 * Positions, sizes and colours come from constants and loop indices, not random numbers, so equal
 * arguments lay out the same course. After that only Orbit moves an object from here, advancing
 * the flyer on each Update so that its trail has a path to draw.
 */
using System.Numerics;

namespace SkyRamp.Engine.Rendering;

using SkyRamp.Engine.Core;

/// <summary>
/// A small engine-only course used by the window test and the render benchmark: platforms and ramps above a far
/// ground, glowing arches, a glass pane, coins, a particle fountain, a sun and a camera.
/// </summary>
internal static class RenderSample
{
    public static Camera Build(int extraBoxes = 0)
    {
        // Declared outside the using block because it is returned after the scope has been
        // disposed.
        Camera cam;
        using (World.Build())
        {
            var sun = new GameObject("Sun").AddComponent<Light>();
            // The same direction the world pass falls back to when no light is active.
            sun.transform.rotation = VecMath.LookRotation(RenderSettings.DefaultSunDirection);

            var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam = camGo.AddComponent<Camera>();
            cam.fieldOfView = 60;
            camGo.transform.position = new Vector3(-9, 9, 16);
            // Aimed after the position is set, since the look direction depends on where the
            // camera stands. The course runs away from it towards negative z.
            camGo.transform.LookAt(new Vector3(0, 1, -8));

            var course = new GameObject("Course");
            // At 3000 a side the edges lie about 1500 from the middle, past HIGH's draw distance
            // of 1000, so the ground's border stays out of view.
            var ground = Shapes.Create(PrimitiveType.Plane, "Ground", new Vector3(0, -40, 0), new Vector3(3000, 1, 3000), new Color(0.47f, 0.66f, 0.42f), course.transform);
            ground.GetComponent<MeshRenderer>()!.material.pattern = SurfacePattern.Checker;
            ground.GetComponent<MeshRenderer>()!.material.patternScale = 40;
            ground.GetComponent<MeshRenderer>()!.material.patternColor = new Color(0.43f, 0.61f, 0.39f);

            // One deck and one stripe material serve all the platforms and ramps, replacing the
            // white each shape is created with; changing either recolours every piece that uses
            // it.
            var deck = new Material(new Color(0.93f, 0.93f, 0.96f), "deck") { pattern = SurfacePattern.Checker, patternScale = 2f, patternColor = new Color(0.80f, 0.84f, 0.92f) };
            var stripe = new Material(new Color(1f, 0.45f, 0.12f), "ramp") { pattern = SurfacePattern.Stripes, patternScale = 0.8f, patternColor = new Color(0.98f, 0.98f, 0.98f), patternDirection = new Vector3(1, 0, 1) };
            for (int i = 0; i < 4; i++)
            {
                // Platform tops rise 0.6 a step from y = 0, and a spacing of 14 with a depth of 10
                // leaves gaps of 4. Platform 1 has its centre at y = 0.1, its top at 0.6, and runs
                // from z = -9 to -19.
                var p = Shapes.Create(PrimitiveType.Cube, $"Platform{i}", new Vector3(i * 2.5f - 4, -0.5f + i * 0.6f, -i * 14f), new Vector3(8, 1, 10), Color.White, course.transform);
                p.GetComponent<MeshRenderer>()!.material = deck;
                // The ramp's base rests on its platform's top (centre 0.6 higher, height 1.2) and
                // its end meets the far edge: for i = 0 it covers z = -2 to -5.
                var r = Shapes.Create(PrimitiveType.Wedge, $"Ramp{i}", new Vector3(i * 2.5f - 4, 0.6f + i * 0.6f, -i * 14f - 3.5f), new Vector3(6, 1.2f, 3), Color.White, course.transform);
                r.GetComponent<MeshRenderer>()!.material = stripe;
            }
            // The arch shares x and z with platform 1, and the ring below with platform 3; if the
            // platform spacing changes, these must move too.
            var arch = Shapes.Create(PrimitiveType.Arch, "SaveArch", new Vector3(-1.5f, 2.6f, -14f), new Vector3(7, 5, 1.5f), new Color(0.1f, 0.9f, 1f), course.transform);
            arch.GetComponent<MeshRenderer>()!.material.emission = new Color(0.05f, 0.7f, 0.9f);
            var gate = Shapes.Create(PrimitiveType.Torus, "FinishRing", new Vector3(3.5f, 4.8f, -42f), new Vector3(7, 7, 3), new Color(1f, 0.2f, 0.8f), course.transform);
            gate.GetComponent<MeshRenderer>()!.material.emission = new Color(0.9f, 0.1f, 0.7f);
            var glass = Shapes.Create(PrimitiveType.Cube, "Glass", new Vector3(-2.8f, 2f, -4f), new Vector3(4, 3, 0.15f), new Color(0.6f, 0.85f, 1f, 0.35f), course.transform);
            glass.GetComponent<MeshRenderer>()!.material.smoothness = 0.9f;
            var gold = new Material(new Color(1f, 0.78f, 0.15f), "coin") { emission = new Color(0.18f, 0.12f, 0f), smoothness = 0.8f };
            for (int i = 0; i < 6; i++)
            {
                var c = Shapes.Create(PrimitiveType.Cylinder, $"Coin{i}", new Vector3(-5f + i * 1.3f, 1f, 1.5f - i * 0.8f), new Vector3(0.9f, 0.15f, 0.9f), Color.White, course.transform);
                // The quarter turn stands the thin cylinder on its edge; the 25 degree steps show
                // each coin at a different angle.
                c.transform.rotation = VecMath.Euler(90, i * 25f, 0);
                c.GetComponent<MeshRenderer>()!.material = gold;
            }
            var ball = Shapes.Create(PrimitiveType.Sphere, "Ball", new Vector3(2.5f, 1f, -2f), new Vector3(2, 2, 2), new Color(0.2f, 0.45f, 1f), course.transform);
            ball.GetComponent<MeshRenderer>()!.material.smoothness = 0.7f;
            Shapes.Create(PrimitiveType.Cone, "Cone", new Vector3(5f, 0.75f, -8f), new Vector3(1.2f, 1.5f, 1.2f), new Color(1f, 0.35f, 0.1f), course.transform);

            var fx = new GameObject("Fountain", course.transform);
            fx.transform.position = new Vector3(-1.5f, 0.2f, -14f);
            fx.transform.rotation = VecMath.Euler(90, 0, 0); // forward points up
            var ps = fx.AddComponent<ParticleSystem>();
            ps.emissionRate = 80; ps.coneAngle = 18; ps.startSpeedMin = 4; ps.startSpeedMax = 7; ps.gravityModifier = 0.6f;
            ps.startSize = 0.7f; ps.endSize = 0.15f; ps.maxParticles = 400; ps.burstCount = 40;

            var sparks = new GameObject("Sparks", course.transform);
            sparks.transform.position = new Vector3(5f, 3f, -3f);
            var sp = sparks.AddComponent<ParticleSystem>();
            sp.shape = ParticleShape.Sphere; sp.emissionRate = 60; sp.startSpeedMin = 3; sp.startSpeedMax = 6; sp.stretch = 0.06f;
            sp.startSize = 0.12f; sp.endSize = 0.04f; sp.startLifetimeMin = 0.3f; sp.startLifetimeMax = 0.6f; sp.gravityModifier = 0.5f;
            // The end colour has zero alpha, so sparks fade out instead of vanishing abruptly.
            sp.startColor = new Color(1f, 0.9f, 0.5f); sp.endColor = new Color(1f, 0.4f, 0.1f, 0f);

            var flyer = Shapes.Create(PrimitiveType.Sphere, "Flyer", new Vector3(0, 5, -6), new Vector3(0.4f, 0.4f, 0.4f), new Color(1f, 1f, 0.6f), course.transform);
            flyer.GetComponent<MeshRenderer>()!.material.emission = new Color(0.8f, 0.7f, 0.2f);
            flyer.AddComponent<Orbit>().centre = new Vector3(0, 5, -6);
            var trail = flyer.AddComponent<TrailRenderer>();
            // At Orbit's default 2.5 radians a second, 0.6 seconds of trail covers 1.5 radians,
            // just under a quarter of the circle.
            trail.time = 0.6f; trail.startWidth = 0.35f; trail.startColor = new Color(1f, 0.9f, 0.4f, 0.9f); trail.endColor = new Color(1f, 0.3f, 0.6f, 0f);

            // Rows of 25 boxes, 3 apart, centred on x = 0 and receding in z; zero or a negative
            // count adds none. Box 30 has gx = 5 and gz = 1, so it stands at x = -21, y = 2, z =
            // -13.
            for (int i = 0; i < extraBoxes; i++)
            {
                int gx = i % 25, gz = i / 25;
                var b = Shapes.Create(PrimitiveType.Cube, $"Box{i}", new Vector3(gx * 3f - 36, 1 + (i % 7) * 0.5f, -gz * 3f - 10), new Vector3(1.2f, 1.2f + (i % 3), 1.2f),
                    Color.Lerp(new Color(1f, 0.4f, 0.2f), new Color(0.2f, 0.6f, 1f), (i % 11) / 10f), course.transform);
                b.transform.rotation = VecMath.Euler(0, i * 17f, 0);
            }
        }
        return cam;
    }

    /// <summary>Circles its object around a point (gives the sample's trail something to follow).</summary>
    internal sealed class Orbit : Behaviour
    {
        public Vector3 centre;
        /// <summary>
        /// Speed is in radians a second, so the defaults take about 2.5 seconds a turn.
        /// </summary>
        public float radius = 3f, speed = 2.5f;
        private float angle;
        protected internal override void Update()
        {
            angle += speed * Time.deltaTime;
            // The doubled angle makes the object bob twice per turn, up to 0.6 above and below the
            // centre, so the path is not a flat circle.
            transform.position = centre + new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle * 2) * 0.6f, MathF.Sin(angle) * radius);
        }
    }
}
