using Pivra.Net;

namespace Pivra.Cli;

/// <summary>Two made-up dancers for the link check: arms and legs swing with time, in the detector's 360 × 640 image.</summary>
internal static class TestJoints
{
    /// <summary>The record of the given moment.</summary>
    public static SkeletonMsgInfo At(double seconds)
    {
        var info = new SkeletonMsgInfo { num = 2 };
        for (int person = 0; person < 2; person++)
        {
            float cx = person == 0 ? 95 : 265;
            float swing = (float)Math.Sin(seconds * 3 + person * Math.PI) * 40;
            (float X, float Y)[] joints =
            [
                (cx, 180),                                   // head
                (cx, 230),                                   // shoulder centre
                (cx - 40, 230), (cx - 70, 290 - swing), (cx - 80, 350 - 2 * swing), // one arm
                (cx + 40, 230), (cx + 70, 290 + swing), (cx + 80, 350 + 2 * swing), // the other
                (cx - 25, 370), (cx - 30 - swing / 4, 460), (cx - 35 - swing / 3, 550), // hip, knee, ankle
                (cx + 25, 370), (cx + 30 + swing / 4, 460), (cx + 35 + swing / 3, 550),
            ];
            for (int k = 0; k < SkeletonMsgInfo.JointCount; k++)
            {
                info.pointsArray[28 * person + 2 * k] = joints[k].X;
                info.pointsArray[28 * person + 2 * k + 1] = joints[k].Y;
            }
        }
        return info;
    }
}
