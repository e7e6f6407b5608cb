/*
 * Creates the SQLite tables, constraints and indexes of the account database in Up and removes
 * them in Down. EF Core runs Up once per database and records that in its history table, so
 * editing this code does not change a database that already has it; a change to the model in
 * LudoDbContext needs a further migration. Accounts is created before the tables that refer to it
 * and dropped after them. The maxLength values repeat those of the model, but SQLite does not
 * enforce them, so longer text would be stored as it is.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Service.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // First among the tables because five others refer to its Id. That column has no
            // Autoincrement annotation, since the service draws the ids itself. KycText alone may
            // be null; a new account is inserted without it.
            migrationBuilder.CreateTable(
                name: "Accounts",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false),
                    UserName = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    NetId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    CreatedTicks = table.Column<long>(type: "INTEGER", nullable: false),
                    IapState = table.Column<int>(type: "INTEGER", nullable: false),
                    KycText = table.Column<string>(type: "TEXT", maxLength: 1024, nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Accounts", x => x.Id);
                });

            // Autoincrement makes SQLite hand out ever larger ids and not reuse those of deleted
            // rows. The same annotation is on the other tables whose long Id the database
            // generates.
            migrationBuilder.CreateTable(
                name: "CodeSends",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Phone = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Address = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    SentTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_CodeSends", x => x.Id);
                });

            // The nonce itself is the primary key, so the same nonce cannot be stored twice.
            migrationBuilder.CreateTable(
                name: "DeviceNonces",
                columns: table => new
                {
                    Nonce = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    ExpiresTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_DeviceNonces", x => x.Nonce);
                });

            // AccountId is a plain column here, with no foreign key: a payout row outlives the
            // deletion of its account, and the database accepts an id that matches no account.
            migrationBuilder.CreateTable(
                name: "PendingPayouts",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    Amount = table.Column<long>(type: "INTEGER", nullable: false),
                    Method = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Details = table.Column<string>(type: "TEXT", maxLength: 512, nullable: false),
                    CreatedTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_PendingPayouts", x => x.Id);
                    // The database refuses an amount of 0 as well as a negative one; the smallest
                    // payout it takes is 1.
                    table.CheckConstraint("CK_PendingPayouts_Amount", "\"Amount\" > 0");
                });

            // The phone number is the key, so a number has at most one pending code. Salt and hash
            // are both needed to check a code, hence neither may be null.
            migrationBuilder.CreateTable(
                name: "PhoneCodes",
                columns: table => new
                {
                    Phone = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Salt = table.Column<byte[]>(type: "BLOB", nullable: false),
                    Hash = table.Column<byte[]>(type: "BLOB", nullable: false),
                    ExpiresTicks = table.Column<long>(type: "INTEGER", nullable: false),
                    Tries = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_PhoneCodes", x => x.Phone);
                });

            // Keyed by the hash, so a session is found by hashing the token that the client
            // presents. No foreign key ties it to Accounts, so deleting an account does not remove
            // its sessions.
            migrationBuilder.CreateTable(
                name: "Sessions",
                columns: table => new
                {
                    TokenHash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    ExpiresTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Sessions", x => x.TokenHash);
                });

            // The primary key is what makes a proof usable once: inserting an id already present
            // fails with a constraint error, and the registration in the same transaction is
            // rolled back with it.
            migrationBuilder.CreateTable(
                name: "SpentTokens",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    ExpiresTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_SpentTokens", x => x.Id);
                });

            // The receipt id alone is the key, without the account, so a receipt credited to one
            // account cannot be recorded for another either.
            migrationBuilder.CreateTable(
                name: "UsedReceipts",
                columns: table => new
                {
                    ReceiptId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    ProductId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    UsedTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_UsedReceipts", x => x.ReceiptId);
                });

            // Has its own generated Id rather than AccountId as key, so one account can hold
            // several secrets. Iterations is stored per row, which lets rows hashed with different
            // counts be verified side by side.
            migrationBuilder.CreateTable(
                name: "DeviceSecrets",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    Salt = table.Column<byte[]>(type: "BLOB", nullable: false),
                    Hash = table.Column<byte[]>(type: "BLOB", nullable: false),
                    Iterations = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_DeviceSecrets", x => x.Id);
                    // Deleting the account deletes its secrets with it.
                    table.ForeignKey(
                        name: "FK_DeviceSecrets_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // BalanceAfter keeps the wallet's balance beside each change. Example: an Amount of
            // -30 on a balance of 100 goes with a BalanceAfter of 70. The database does not check
            // that sum; the code that writes the row must keep it right.
            migrationBuilder.CreateTable(
                name: "Ledger",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    Currency = table.Column<int>(type: "INTEGER", nullable: false),
                    Amount = table.Column<long>(type: "INTEGER", nullable: false),
                    BalanceAfter = table.Column<long>(type: "INTEGER", nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    IdempotencyKey = table.Column<string>(type: "TEXT", maxLength: 128, nullable: true),
                    CreatedTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Ledger", x => x.Id);
                    // Restrict makes the deletion of an account fail while it has even one ledger
                    // row. The cascades of the other tables then do not take effect either, as the
                    // whole statement is undone.
                    table.ForeignKey(
                        name: "FK_Ledger_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Restrict);
                });

            // All three columns form the key, so an account may own items of the same name under
            // different kinds, but not the same pair of kind and name twice.
            migrationBuilder.CreateTable(
                name: "OwnedItems",
                columns: table => new
                {
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    Kind = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_OwnedItems", x => new { x.AccountId, x.Kind, x.Name });
                    table.ForeignKey(
                        name: "FK_OwnedItems_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // AccountId is both the primary key and the foreign key: at most one profile per
            // account, and none without an account. The text columns refuse null, so an unset
            // value is stored as the empty string the entity starts with.
            migrationBuilder.CreateTable(
                name: "Profiles",
                columns: table => new
                {
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    DisplayName = table.Column<string>(type: "TEXT", maxLength: 20, nullable: false),
                    PictureId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    BoardSkin = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    DiceSkin = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    MatchPlayed = table.Column<int>(type: "INTEGER", nullable: false),
                    MatchWon = table.Column<int>(type: "INTEGER", nullable: false),
                    LastRoomId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    SpinTicks = table.Column<long>(type: "INTEGER", nullable: false),
                    AdDay = table.Column<int>(type: "INTEGER", nullable: false),
                    AdCount = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Profiles", x => x.AccountId);
                    table.ForeignKey(
                        name: "FK_Profiles_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // One row per account and currency, so a second currency is a second row, not a second
            // column.
            migrationBuilder.CreateTable(
                name: "Wallets",
                columns: table => new
                {
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    Currency = table.Column<int>(type: "INTEGER", nullable: false),
                    Balance = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Wallets", x => new { x.AccountId, x.Currency });
                    // Guards against overdrawing: taking 80 from a balance of 50 would store -30
                    // and is refused. SQLite reports this with the general constraint code 19, but
                    // DbErrors.IsDuplicate does not count it as a duplicate.
                    table.CheckConstraint("CK_Wallets_Balance", "\"Balance\" >= 0");
                    table.ForeignKey(
                        name: "FK_Wallets_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // A NetId that is already in use makes a registration fail just as a taken user name
            // does; the caller sees the same false for both.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_NetId",
                table: "Accounts",
                column: "NetId",
                unique: true);

            // Decides between two registrations for the same name: the first to be inserted wins.
            // It also serves the lookup by name. SQLite compares text by case here, so names that
            // differ only in case are different names.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_UserName",
                table: "Accounts",
                column: "UserName",
                unique: true);

            // The two indexes on this table have the time second, so that counting the recent
            // sends of one address or one number reads only the matching rows.
            migrationBuilder.CreateIndex(
                name: "IX_CodeSends_Address_SentTicks",
                table: "CodeSends",
                columns: new[] { "Address", "SentTicks" });

            migrationBuilder.CreateIndex(
                name: "IX_CodeSends_Phone_SentTicks",
                table: "CodeSends",
                columns: new[] { "Phone", "SentTicks" });

            // Serves the search for an account's secrets and also the cascade, which without it
            // would scan the table for each deleted account.
            migrationBuilder.CreateIndex(
                name: "IX_DeviceSecrets_AccountId",
                table: "DeviceSecrets",
                column: "AccountId");

            // Begins with AccountId, so it also serves the foreign key check when an account is
            // deleted. OwnedItems and Wallets need no such index, because their primary keys begin
            // with AccountId.
            migrationBuilder.CreateIndex(
                name: "IX_Ledger_AccountId_Currency",
                table: "Ledger",
                columns: new[] { "AccountId", "Currency" });

            // Lets a repeated request be refused by the database: the second row with the same key
            // fails. Rows with a null key are not limited, since SQLite treats nulls in a unique
            // index as distinct.
            migrationBuilder.CreateIndex(
                name: "IX_Ledger_IdempotencyKey",
                table: "Ledger",
                column: "IdempotencyKey",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_PendingPayouts_AccountId",
                table: "PendingPayouts",
                column: "AccountId");

            // The primary key finds a session only by token hash; this index finds the sessions of
            // an account.
            migrationBuilder.CreateIndex(
                name: "IX_Sessions_AccountId",
                table: "Sessions",
                column: "AccountId");

            // Finds rows by expiry time without reading the whole table, which its text key could
            // not do.
            migrationBuilder.CreateIndex(
                name: "IX_SpentTokens_ExpiresTicks",
                table: "SpentTokens",
                column: "ExpiresTicks");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropping a table drops its indexes too, so none are removed by name. The rows are
            // lost as well: going back past this migration empties the account database.
            migrationBuilder.DropTable(
                name: "CodeSends");

            migrationBuilder.DropTable(
                name: "DeviceNonces");

            // DeviceSecrets, Ledger, OwnedItems, Profiles and Wallets refer to Accounts and must
            // be dropped before it; the tables without a foreign key could go at any point.
            migrationBuilder.DropTable(
                name: "DeviceSecrets");

            migrationBuilder.DropTable(
                name: "Ledger");

            migrationBuilder.DropTable(
                name: "OwnedItems");

            migrationBuilder.DropTable(
                name: "PendingPayouts");

            migrationBuilder.DropTable(
                name: "PhoneCodes");

            migrationBuilder.DropTable(
                name: "Profiles");

            migrationBuilder.DropTable(
                name: "Sessions");

            migrationBuilder.DropTable(
                name: "SpentTokens");

            migrationBuilder.DropTable(
                name: "UsedReceipts");

            migrationBuilder.DropTable(
                name: "Wallets");

            // Last, when no table refers to it any more. Dropped earlier, it would break the
            // foreign keys of rows still present, above all the restricting one of Ledger.
            migrationBuilder.DropTable(
                name: "Accounts");
        }
    }
}
