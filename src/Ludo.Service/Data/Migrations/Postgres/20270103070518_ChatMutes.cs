/*
 * Adds the PostgreSQL table that holds operators' chat mutes, at most one for each account, and
 * drops it again on the way down. The Accounts table must already exist, since each mute refers to
 * it.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Service.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class ChatMutes : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // AccountId has no identity annotation: the writer supplies the id of an existing
            // account.
            migrationBuilder.CreateTable(
                name: "ChatMutes",
                columns: table => new
                {
                    AccountId = table.Column<long>(type: "bigint", nullable: false),
                    UntilTicks = table.Column<long>(type: "bigint", nullable: false),
                    Reason = table.Column<string>(type: "character varying(256)", maxLength: 256, nullable: false),
                    OperatorName = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    SinceTicks = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    // With the account as key, extending a mute means updating its row; a second
                    // insert fails.
                    table.PrimaryKey("PK_ChatMutes", x => x.AccountId);
                    // Deleting an account removes its mute too, so no orphan blocks the deletion.
                    table.ForeignKey(
                        name: "FK_ChatMutes_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The key and foreign key go with the table, and so do the stored mutes.
            migrationBuilder.DropTable(
                name: "ChatMutes");
        }
    }
}
