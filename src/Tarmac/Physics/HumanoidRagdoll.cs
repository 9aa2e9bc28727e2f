/*
 * Creates the limb objects as direct children of the root and links them by joints instead of by
 * nesting. Each limb gets its collider, then its body, then its joint, whose connectedBody is read
 * from the parent limb, so parents must be built before their children, from the pelvis outwards.
 * Positions and anchors are all written in the root's space for an upright pose with hanging arms.
 */
using System.Numerics;

namespace Tarmac.Physics;

/// <summary>
/// Builds the eleven limbs of a standing humanoid (about 1.8 units tall, feet at the root's origin) under a root
/// object, each with a rigid body, a collider and its <see cref="RagdollJoint"/>: pelvis and torso boxes, a head
/// sphere, capsules for arms and legs; ball sockets at spine, neck, shoulders and hips, hinges at elbows and knees.
/// Add the <see cref="ActiveRagdoll"/> after building: it takes the limbs out of the world while alive.
/// </summary>
public static class HumanoidRagdoll
{
    public static IReadOnlyList<SceneObject> Build(SceneObject root)
    {
        var limbs = new List<SceneObject>();
        var t = root.Transform;

        SceneObject Limb(string name, Vector3 local)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(t, keepWorldPose: false);
            o.Transform.LocalPosition = local;
            o.Layer = root.Layer;
            limbs.Add(o);
            return o;
        }

        T Add<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();

        SceneObject Box(string name, Vector3 local, Vector3 size, float mass)
        {
            var o = Limb(name, local);
            Add<BoxCollider>(o).Size = size;
            Body(o, mass);
            return o;
        }

        SceneObject Capsule(string name, Vector3 local, float radius, float height, float mass)
        {
            var o = Limb(name, local);
            var c = Add<CapsuleCollider>(o);
            c.Radius = radius;
            c.Height = height;
            Body(o, mass);
            return o;
        }

        // Bodies start kinematic, so the limbs hold their place until an ActiveRagdoll makes them
        // dynamic on going Dead.
        void Body(SceneObject o, float mass)
        {
            var rb = Add<RigidBody>(o);
            rb.Mass = mass;
            rb.Drag = 0.5f;
            rb.AngularDrag = 2.5f;
            rb.IsKinematic = true;
        }

        // The parent must already have its RigidBody. Subtracting positions is enough to get a
        // limb-local anchor because limbs are created without a rotation or scale of their own:
        // the torso at y 1.33 with its anchor at 1.1 gets y -0.23.
        RagdollJoint Joint(SceneObject limb, SceneObject parent, RagdollJointKind kind, Vector3 worldAnchorLocalToRoot, Vector3 axis)
        {
            var j = Add<RagdollJoint>(limb);
            j.connectedBody = parent.GetComponent<RigidBody>();
            j.kind = kind;
            j.anchor = worldAnchorLocalToRoot - limb.Transform.LocalPosition;
            j.axis = axis;
            return j;
        }

        var pelvis = Box("Pelvis", new Vector3(0, 1.0f, 0), new Vector3(0.34f, 0.2f, 0.2f), 10f);
        // The pelvis has no connected body, but needs the component because ActiveRagdoll finds
        // its limbs by RagdollJoint.
        Add<RagdollJoint>(pelvis);
        var torso = Box("Torso", new Vector3(0, 1.33f, 0), new Vector3(0.4f, 0.45f, 0.22f), 15f);
        var spine = Joint(torso, pelvis, RagdollJointKind.BallSocket, new Vector3(0, 1.1f, 0), Vector3.UnitY);
        spine.swingLimit = 30f;
        var head = Limb("Head", new Vector3(0, 1.70f, 0));
        Add<SphereCollider>(head).Radius = 0.12f;
        Body(head, 4f);
        var neck = Joint(head, torso, RagdollJointKind.BallSocket, new Vector3(0, 1.57f, 0), Vector3.UnitY);
        neck.swingLimit = 40f;
        neck.twistLimit = 45f;
        // The factor x mirrors each position, so the left upper arm sits at -0.27 and the right at
        // 0.27.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var upperArm = Capsule($"UpperArm.{side}", new Vector3(x * 0.27f, 1.41f, 0), 0.05f, 0.28f, 2f);
            // The axis points down along the hanging arm, so swing is measured from that pose and
            // twist turns about the arm's length. The anchor is the capsule's top end: 1.41 + 0.28
            // / 2 = 1.55.
            var shoulder = Joint(upperArm, torso, RagdollJointKind.BallSocket, new Vector3(x * 0.27f, 1.55f, 0), -Vector3.UnitY);
            shoulder.swingLimit = 100f;
            shoulder.twistLimit = 45f;
            var lowerArm = Capsule($"LowerArm.{side}", new Vector3(x * 0.27f, 1.13f, 0), 0.045f, 0.27f, 1.5f);
            var elbow = Joint(lowerArm, upperArm, RagdollJointKind.Hinge, new Vector3(x * 0.27f, 1.27f, 0), Vector3.UnitX);
            elbow.minAngle = 0f;
            elbow.maxAngle = 140f;
            var thigh = Capsule($"Thigh.{side}", new Vector3(x * 0.1f, 0.70f, 0), 0.07f, 0.44f, 7f);
            var hip = Joint(thigh, pelvis, RagdollJointKind.BallSocket, new Vector3(x * 0.1f, 0.92f, 0), -Vector3.UnitY);
            hip.swingLimit = 70f;
            var shin = Capsule($"Shin.{side}", new Vector3(x * 0.1f, 0.27f, 0), 0.06f, 0.42f, 4f);
            var knee = Joint(shin, thigh, RagdollJointKind.Hinge, new Vector3(x * 0.1f, 0.48f, 0), Vector3.UnitX);
            // Same axis as the elbow but the opposite sign, so knees and elbows bend in opposite
            // directions; 0 is the straight leg as built.
            knee.minAngle = -140f;
            knee.maxAngle = 0f;
        }
        return limbs;
    }
}
