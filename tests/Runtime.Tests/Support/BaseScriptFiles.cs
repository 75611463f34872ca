using Base.Managers.Helpers;

namespace Runtime.Tests.Support;

/// <summary>The binding layer's base scripts, copied beside the tests from their canonical place in content/.</summary>
public static class BaseScriptFiles
{
    /// <summary>Puts them under the 64-bit script root of the content folder <paramref name="contentRoot"/>.</summary>
    public static void CopyInto(string contentRoot)
    {
        var target = Directory.CreateDirectory(Path.Combine(contentRoot, LuaHelper.ScriptRoot64, "Base")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "BaseScripts"), "*.bytes"))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
    }
}
