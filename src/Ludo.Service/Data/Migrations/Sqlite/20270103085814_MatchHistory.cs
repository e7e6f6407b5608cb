/*
 * Creates the SQLite tables for finished matches: one row for each match in MatchHistory and one
 * for each participating account in MatchHistoryPlayers. A player's list is read from the second
 * table through its index, and the details are then fetched by MatchId. No foreign key ties the
 * two, so code that writes or deletes a match must handle both.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Service.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class MatchHistory : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Seats is text and Turns a blob, so a whole match is read with one row. No column
            // accepts null.
            migrationBuilder.CreateTable(
                name: "MatchHistory",
                columns: table => new
                {
                    MatchId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    EndedTicks = table.Column<long>(type: "INTEGER", nullable: false),
                    GameCode = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    GameType = table.Column<int>(type: "INTEGER", nullable: false),
                    Quick = table.Column<bool>(type: "INTEGER", nullable: false),
                    Currency = table.Column<int>(type: "INTEGER", nullable: false),
                    Pot = table.Column<long>(type: "INTEGER", nullable: false),
                    Seats = table.Column<string>(type: "TEXT", nullable: false),
                    Turns = table.Column<byte[]>(type: "BLOB", nullable: false),
                    Commitment = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Seed = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_MatchHistory", x => x.MatchId);
                });

            // EndedTicks repeats the match's value so that a player's matches can be sorted by
            // time without a join; both copies must be written alike.
            migrationBuilder.CreateTable(
                name: "MatchHistoryPlayers",
                columns: table => new
                {
                    MatchId = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    PlayerIndex = table.Column<int>(type: "INTEGER", nullable: false),
                    EndedTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // An account appears once in a match. MatchId comes first, so the key also
                    // finds all players of one match.
                    table.PrimaryKey("PK_MatchHistoryPlayers", x => new { x.MatchId, x.AccountId });
                });

            // Finds matches by age across all players.
            migrationBuilder.CreateIndex(
                name: "IX_MatchHistory_EndedTicks",
                table: "MatchHistory",
                column: "EndedTicks");

            // Account first, then time: one player's matches form a single index range already in
            // time order.
            migrationBuilder.CreateIndex(
                name: "IX_MatchHistoryPlayers_AccountId_EndedTicks",
                table: "MatchHistoryPlayers",
                columns: new[] { "AccountId", "EndedTicks" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Without a foreign key between them, the tables can be dropped in either order.
            migrationBuilder.DropTable(
                name: "MatchHistory");

            migrationBuilder.DropTable(
                name: "MatchHistoryPlayers");
        }
    }
}
