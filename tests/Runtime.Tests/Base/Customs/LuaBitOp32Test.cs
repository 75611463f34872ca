/*
 * Runs the Lua cases of bitop32.lua in a VM with every extension library.
 */
namespace Runtime.Tests.Base.Customs;

[Collection(CustomsCollection.Name)]
public sealed class LuaBitOp32Test
{
    [Fact]
    public void BitOperationsConvertSaturateAndReportMisuseWithoutRaising()
    {
        using var vm = CustomsVM.Start();
        vm.RunCases("bitop32.lua");
    }
}
