namespace BackendContract.Tests;

// The contract tests once more, on PostgreSQL.
public sealed class DataTestsOnPostgres : DataTests
{
    protected override bool OnPostgres => true;
}

public sealed class PlayerAndSignatureTestsOnPostgres : PlayerAndSignatureTests
{
    protected override bool OnPostgres => true;
}

public sealed class GameCodecTestsOnPostgres : GameCodecTests
{
    protected override bool OnPostgres => true;
}
