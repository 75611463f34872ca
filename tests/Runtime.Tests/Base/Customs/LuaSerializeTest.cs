using Base.Customs;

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
        long before = LuaSerialize.CodecCalls;
        vm.RunCases("blob_codec.lua");
        // Otherwise the comparison would have set the managed forms against themselves.
        Assert.True(LuaSerialize.CodecCalls - before > 1000, $"the compiled forms ran {LuaSerialize.CodecCalls - before} times");
    }
}
