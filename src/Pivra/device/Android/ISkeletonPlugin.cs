namespace Pivra.Device.Android;

/// <summary>The maker's com.vetu.skeleton.SkeletonTool class (static methods, the host activity first); results are only logged.</summary>
public interface ISkeletonPlugin
{
    /// <summary>Loads the pose model file at the given path.</summary>
    int Create(IAndroidActivity activity, string modelPath);

    /// <summary>Sets the most persons to detect.</summary>
    int SetTargetNum(IAndroidActivity activity, int num);
}
