/*
 * Creates the SQLite tables for player blocks and player reports, with the indexes their lookups
 * need. Both tables refer to Accounts twice, once for the player who acts and once for the player
 * acted on, so Accounts must exist first. Deleting either account removes the rows that join them.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Service.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class ChatSafety : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.CreateTable(
                name: "Blocks",
                columns: table => new
                {
                    BlockerId = table.Column<long>(type: "INTEGER", nullable: false),
                    BlockedId = table.Column<long>(type: "INTEGER", nullable: false),
                    CreatedTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // The pair has a direction: 7 blocking 9 is the row (7, 9), and 9 blocking 7
                    // is a separate row (9, 7). Repeating a block violates the key.
                    table.PrimaryKey("PK_Blocks", x => new { x.BlockerId, x.BlockedId });
                    table.ForeignKey(
                        name: "FK_Blocks_Accounts_BlockedId",
                        column: x => x.BlockedId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    table.ForeignKey(
                        name: "FK_Blocks_Accounts_BlockerId",
                        column: x => x.BlockerId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // The chat lines are copied into the report, so it does not depend on the chat being
            // kept elsewhere. The 16384 matches SafetyModel.ChatLinesLength, but SQLite does not
            // enforce it, so the writer has to keep to it.
            migrationBuilder.CreateTable(
                name: "Reports",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    ReporterId = table.Column<long>(type: "INTEGER", nullable: false),
                    ReportedId = table.Column<long>(type: "INTEGER", nullable: false),
                    MatchId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    RoomId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    ChatLines = table.Column<string>(type: "TEXT", maxLength: 16384, nullable: false),
                    CreatedTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Reports", x => x.Id);
                    // A report goes when the reported account is deleted, and likewise for the
                    // reporter below.
                    table.ForeignKey(
                        name: "FK_Reports_Accounts_ReportedId",
                        column: x => x.ReportedId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                    table.ForeignKey(
                        name: "FK_Reports_Accounts_ReporterId",
                        column: x => x.ReporterId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // The primary key starts with BlockerId and cannot serve a search by BlockedId alone;
            // this index answers who has blocked a player and helps the cascade.
            migrationBuilder.CreateIndex(
                name: "IX_Blocks_BlockedId",
                table: "Blocks",
                column: "BlockedId");

            migrationBuilder.CreateIndex(
                name: "IX_Reports_CreatedTicks",
                table: "Reports",
                column: "CreatedTicks");

            // EF Core adds this index for the foreign key. ReporterId needs none of its own,
            // because the unique index below starts with it.
            migrationBuilder.CreateIndex(
                name: "IX_Reports_ReportedId",
                table: "Reports",
                column: "ReportedId");

            // The reported player is not part of the key: once player 7 has reported 9 in a match,
            // a report by 7 against 12 in that same match is refused as well.
            migrationBuilder.CreateIndex(
                name: "IX_Reports_ReporterId_MatchId",
                table: "Reports",
                columns: new[] { "ReporterId", "MatchId" },
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Neither table refers to the other, so the order is free; the indexes go with their
            // tables.
            migrationBuilder.DropTable(
                name: "Blocks");

            migrationBuilder.DropTable(
                name: "Reports");
        }
    }
}
