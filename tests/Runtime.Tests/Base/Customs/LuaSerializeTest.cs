/*
 * Tests turning Lua tables into blobs and back, mostly through Lua case files that CustomsVM runs
 * in a VM made for each test. Two tests add checks from outside: that the compiled codec really
 * ran, and that a load failing for lack of memory leaves nothing behind.
 */
using Base.Customs;
using Scripting;

namespace Runtime.Tests.Base.Customs;

[Collection(CustomsCollection.Name)]
public sealed class LuaSerializeTest
{
    [Theory]
    [InlineData("blob_format.lua")]
    [InlineData("blob_bad_input.lua")]
    [InlineData("blob_roundtrip.lua")]
    public void TableBlobs(string file)
    {
        using var vm = CustomsVM.Start();
        vm.RunCases(file);
    }

    [Fact]
    public void CompiledFormsMatchTheManagedOnes()
    {
        using var vm = CustomsVM.Start();
        LuaSerialize.RegisterManagedForms(vm, "managed");
        // The counter is static, so only its growth during the cases counts.
        long before = LuaSerialize.CodecCalls;
        vm.RunCases("blob_codec.lua");
        // Otherwise the comparison would have set the managed forms against themselves.
        Assert.True(LuaSerialize.CodecCalls - before > 1000, $"the compiled forms ran {LuaSerialize.CodecCalls - before} times");
    }

    [Fact]
    public void ALoadThatRunsOutOfMemoryKeepsNothingOfIt()
    {
        // The limit leaves room for the input of 6 million bytes but not for the entries read from
        // it.
        using var vm = CustomsVM.Start(new ScriptVMOptions { MemoryLimit = 64L << 20 });
        vm.RunString("""
            -- Two million entries under one key: the table stays small, the entries read before it is made do not.
            local bytes = string.rep("\2a\1", 2000000)
            collectgarbage()
            collectgarbage()
            local before = collectgarbage("count")
            local ok, e = pcall(table.loadblob, bytes)
            collectgarbage()
            collectgarbage()
            oomResult, oomKeptKilobytes = tostring(ok) .. " " .. tostring(e), collectgarbage("count") - before
            """, "=oom");
        Assert.Equal("false not enough memory", vm.GetGlobal("oomResult").AsString);
        // The input string already existed when the first count was taken, so it does not add to
        // the difference.
        Assert.True(vm.GetGlobal("oomKeptKilobytes").AsNumber < 1024, $"{vm.GetGlobal("oomKeptKilobytes").AsNumber} KB kept");
    }
}
