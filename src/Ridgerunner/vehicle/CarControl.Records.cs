using Ridgerunner.Engine.Physics;

namespace Ridgerunner.Vehicle;

public partial class CarControl
{
    /// <summary>Handlers of the car's chassis contact events.</summary>
    public delegate void CollisionEvent(Collision collision);

    /// <summary>One wheel of the car: its graphics, its tyre graphics and its suspension-and-tyre component.</summary>
    public sealed partial class Wheel
    {
        public const string LightShadowTex = "_LightShadowTex";
        public const string LightShadowTexUV = "_LightShadowTexUV";

        public Wheel(Transform wheelGraphic, WheelPhysics collider)
        {
            WheelGraphic = wheelGraphic;
            Collider = collider;
        }

        public Transform WheelGraphic;
        public Transform? TireGraphic;
        public WheelPhysics Collider;
        /// <summary>How far the wheel hangs below its fully compressed place: (1 − compression) × travel.</summary>
        public float SpringFactor;
    }

    /// <summary>A pair of wheels across the car, left first.</summary>
    public sealed class Axle
    {
        public Axle(Transform car, Transform? axleGraphics, Wheel left, Wheel right)
        {
            transform = axleGraphics;
            Wheels = new[] { left, right };
            if (axleGraphics?.Parent is { } parent)
            {
                Left = parent.InverseTransformPoint(left.WheelGraphic.Position);
                Right = parent.InverseTransformPoint(right.WheelGraphic.Position);
            }
            CenterInCarSpace = (car.InverseTransformPoint(left.Collider.Transform.Position) +
                                car.InverseTransformPoint(right.Collider.Transform.Position)) * 0.5f;
        }

        public Transform? transform;
        public Wheel[] Wheels;
        public Vector3 Left, Right;
        public Vector3 CenterInCarSpace;
    }

    /// <summary>A suspension arm graphic following one wheel.</summary>
    public sealed partial class Arm
    {
        public Arm(Transform graphics, WheelPhysics wheel)
        {
            this.graphics = graphics;
            this.wheel = wheel;
        }

        public Transform graphics;
        public WheelPhysics wheel;
        public float lastState = float.MaxValue;
        public float springOutSpeed = 5f;
    }
}
