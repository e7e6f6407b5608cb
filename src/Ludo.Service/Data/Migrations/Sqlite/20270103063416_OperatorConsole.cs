/*
 * Creates the SQLite tables behind the operator's console: operators, their audit trail, payout
 * reviews and account suspensions. Up builds the tables first, then the indexes, and last the
 * triggers that make the audit append-only. PayoutReviews and Suspensions refer to PendingPayouts
 * and Accounts, which must exist beforehand. Down drops the four tables, which do not refer to one
 * another.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Service.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class OperatorConsole : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // AccountId is nullable for actions that concern no account, and it has no foreign
            // key, so deleting an account neither touches nor is blocked by its audit rows.
            // Autoincrement keeps SQLite from reusing an id.
            migrationBuilder.CreateTable(
                name: "Audit",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Ticks = table.Column<long>(type: "INTEGER", nullable: false),
                    OperatorName = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Action = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    AccountId = table.Column<long>(type: "INTEGER", nullable: true),
                    Subject = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Audit", x => x.Id);
                });

            // SQLite has no boolean type, so MustChangePassword is stored as 0 or 1. The maxLength
            // values stay in EF Core's model only: a TEXT column does not enforce them, so longer
            // text would be stored.
            migrationBuilder.CreateTable(
                name: "Operators",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Name = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Role = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    PasswordHash = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    TotpSecret = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    MustChangePassword = table.Column<bool>(type: "INTEGER", nullable: false),
                    FailedSignIns = table.Column<int>(type: "INTEGER", nullable: false),
                    LockedUntilTicks = table.Column<long>(type: "INTEGER", nullable: false),
                    LastTotpStep = table.Column<long>(type: "INTEGER", nullable: false),
                    CreatedTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Operators", x => x.Id);
                });

            // PayoutId is taken from the payout and not generated. The text columns are non-null,
            // so a review with no second operator yet stores an empty string there, as the
            // entity's defaults do.
            migrationBuilder.CreateTable(
                name: "PayoutReviews",
                columns: table => new
                {
                    PayoutId = table.Column<long>(type: "INTEGER", nullable: false),
                    State = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    FirstOperator = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    SecondOperator = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    Reference = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    Ticks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // One review for each payout: a later decision updates this row, and a second
                    // insert fails.
                    table.PrimaryKey("PK_PayoutReviews", x => x.PayoutId);
                    // Restrict keeps a reviewed payout from being deleted while its review exists,
                    // so the decision never loses its subject.
                    table.ForeignKey(
                        name: "FK_PayoutReviews_PendingPayouts_PayoutId",
                        column: x => x.PayoutId,
                        principalTable: "PendingPayouts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Restrict);
                });

            migrationBuilder.CreateTable(
                name: "Suspensions",
                columns: table => new
                {
                    AccountId = table.Column<long>(type: "INTEGER", nullable: false),
                    Reason = table.Column<string>(type: "TEXT", maxLength: 256, nullable: false),
                    OperatorName = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    SinceTicks = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // An account is suspended or not, with no history here: suspending it twice
                    // violates the key, and lifting the suspension means deleting the row.
                    table.PrimaryKey("PK_Suspensions", x => x.AccountId);
                    // Cascade, unlike the payout review: a suspension means nothing without its
                    // account and goes with it.
                    table.ForeignKey(
                        name: "FK_Suspensions_Accounts_AccountId",
                        column: x => x.AccountId,
                        principalTable: "Accounts",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // Serves the audit entries of one account; the index on Ticks below serves reading the
            // trail by time.
            migrationBuilder.CreateIndex(
                name: "IX_Audit_AccountId",
                table: "Audit",
                column: "AccountId");

            migrationBuilder.CreateIndex(
                name: "IX_Audit_Ticks",
                table: "Audit",
                column: "Ticks");

            // Operator names must be unique because the other tables record an operator by name
            // and not by id.
            migrationBuilder.CreateIndex(
                name: "IX_Operators_Name",
                table: "Operators",
                column: "Name",
                unique: true);

            // the audit is append-only: the database itself refuses to change or delete a row
            migrationBuilder.Sql("CREATE TRIGGER Audit_NoUpdate BEFORE UPDATE ON Audit BEGIN SELECT RAISE(ABORT, 'the audit is append-only'); END;");
            // ABORT undoes the failing statement and returns the message as an error. The triggers
            // fire for each row, so a statement that matches no rows passes. EF Core's model does
            // not know them: a later migration that rebuilds Audit loses both with the old table
            // and must create them again.
            migrationBuilder.Sql("CREATE TRIGGER Audit_NoDelete BEFORE DELETE ON Audit BEGIN SELECT RAISE(ABORT, 'the audit is append-only'); END;");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Dropping a table does not fire its delete trigger in SQLite, so this succeeds
            // despite Audit_NoDelete and removes both triggers with the table.
            migrationBuilder.DropTable(
                name: "Audit");

            migrationBuilder.DropTable(
                name: "Operators");

            migrationBuilder.DropTable(
                name: "PayoutReviews");

            migrationBuilder.DropTable(
                name: "Suspensions");
        }
    }
}
