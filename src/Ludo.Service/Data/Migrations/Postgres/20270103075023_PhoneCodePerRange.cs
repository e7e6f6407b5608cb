/*
 * Widens the PostgreSQL key of PhoneCodes from the phone alone to phone and address, so one phone
 * can hold a code for each address. Down narrows it again.
 */
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Ludo.Service.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class PhoneCodePerRange : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // A table has only one primary key, so the old one goes before the wider one is added.
            migrationBuilder.DropPrimaryKey(
                name: "PK_PhoneCodes",
                table: "PhoneCodes");

            // The default fills existing rows, which a non-null column requires.
            migrationBuilder.AddColumn<string>(
                name: "Address",
                table: "PhoneCodes",
                type: "character varying(64)",
                maxLength: 64,
                nullable: false,
                defaultValue: "");

            // Existing rows cannot clash here, as their phones were already unique.
            migrationBuilder.AddPrimaryKey(
                name: "PK_PhoneCodes",
                table: "PhoneCodes",
                columns: new[] { "Phone", "Address" });
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropPrimaryKey(
                name: "PK_PhoneCodes",
                table: "PhoneCodes");

            migrationBuilder.DropColumn(
                name: "Address",
                table: "PhoneCodes");

            // Needs one row per phone: two rows for the same phone with different addresses make
            // this step fail.
            migrationBuilder.AddPrimaryKey(
                name: "PK_PhoneCodes",
                table: "PhoneCodes",
                column: "Phone");
        }
    }
}
