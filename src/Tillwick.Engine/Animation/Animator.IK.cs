// Hand IK goals set in the IK pass and a two-bone solve on the humanoid arms.
using System.Numerics;

namespace Tillwick.Engine.Animation;

public sealed partial class Animator
{
    private readonly Vector3[] _ikPos = new Vector3[2];
    private readonly Quaternion[] _ikRot = [Quaternion.Identity, Quaternion.Identity];
    private readonly float[] _ikPosW = new float[2];
    private readonly float[] _ikRotW = new float[2];

    /// <summary>World position of an IK goal (set it in the IK pass; weights go back to 0 before each pass).</summary>
    public void SetIKPosition(IKGoal goal, Vector3 position) => _ikPos[(int)goal] = position;
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _ikRot[(int)goal] = rotation;
    /// <summary>0 keeps the animated hand, 1 puts it on the goal.</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => _ikPosW[(int)goal] = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(IKGoal goal, float weight) => _ikRotW[(int)goal] = Math.Clamp(weight, 0f, 1f);
    public Vector3 GetIKPosition(IKGoal goal) => _ikPos[(int)goal];
    public Quaternion GetIKRotation(IKGoal goal) => _ikRot[(int)goal];
    public float GetIKPositionWeight(IKGoal goal) => _ikPosW[(int)goal];
    public float GetIKRotationWeight(IKGoal goal) => _ikRotW[(int)goal];

    private void RunIKPass()
    {
        if (!HasHook(HookSet.IKPass)) return;
        Array.Clear(_ikPosW); Array.Clear(_ikRotW);
        CallHooks(HookSet.IKPass);
        Solve(IKGoal.LeftHand, BodyBone.LeftUpperArm, BodyBone.LeftLowerArm, BodyBone.LeftHand);
        Solve(IKGoal.RightHand, BodyBone.RightUpperArm, BodyBone.RightLowerArm, BodyBone.RightHand);
    }

    private void Solve(IKGoal goal, BodyBone upperBone, BodyBone lowerBone, BodyBone handBone)
    {
        int g = (int)goal;
        if (_ikPosW[g] <= 0f && _ikRotW[g] <= 0f) return;
        var hand = GetBoneTransform(handBone);
        if (hand is null) return;
        var upper = GetBoneTransform(upperBone);
        var lower = GetBoneTransform(lowerBone);
        if (_ikPosW[g] > 0f && upper is not null && lower is not null)
        {
            var a = upper.Position; var b = lower.Position; var c = hand.Position;
            var target = Vector3.Lerp(c, _ikPos[g], _ikPosW[g]);
            float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c);
            if (ab > 1e-5f && bc > 1e-5f)
            {
                float dist = Math.Clamp(Vector3.Distance(a, target), MathF.Abs(ab - bc) + 1e-4f, ab + bc - 1e-4f);
                // Bend the elbow so the arm spans the distance, then swing the arm onto the target.
                var ba = a - b; var bcv = c - b;
                float current = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(ba), Vector3.Normalize(bcv)), -1f, 1f));
                float wanted = MathF.Acos(Math.Clamp((ab * ab + bc * bc - dist * dist) / (2f * ab * bc), -1f, 1f));
                var axis = Vector3.Cross(ba, bcv);
                if (axis.LengthSquared() < 1e-10f) axis = upper.Right;
                lower.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), wanted - current) * lower.Rotation);
                var reach = hand.Position - a;
                var want = target - a;
                if (reach.LengthSquared() > 1e-10f && want.LengthSquared() > 1e-10f)
                    upper.Rotation = Quaternion.Normalize(FromTo(reach, want) * upper.Rotation);
            }
        }
        if (_ikRotW[g] > 0f) hand.Rotation = Quaternion.Slerp(hand.Rotation, _ikRot[g], _ikRotW[g]);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from); var t = Vector3.Normalize(to);
        float d = Vector3.Dot(f, t);
        if (d > 1f - 1e-6f) return Quaternion.Identity;
        if (d < -1f + 1e-6f)
        {
            var ortho = Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        var axis = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(axis.X, axis.Y, axis.Z, 1f + d));
    }
}
