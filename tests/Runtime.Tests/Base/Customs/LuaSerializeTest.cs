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
}
