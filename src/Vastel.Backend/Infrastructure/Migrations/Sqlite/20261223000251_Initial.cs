/*
 * Creates the service's whole SQLite schema and, when reverted, drops it. Up creates the tables
 * that point at nothing, then those that reference them, level by level, and last the indexes;
 * Down drops dependants before the tables they reference. Dates and strings are TEXT, booleans and
 * enums INTEGER, doubles REAL. The maxLength values record the model's limits, which SQLite itself
 * does not enforce. Once applied, the migration is listed in the database's history table and not
 * run there again, so a later schema change needs a migration of its own.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Vastel.Backend.Infrastructure.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Id is a number SQLite hands out, while the client's own id of the event goes into
            // EventId. Kind, Payload and App may be missing, but both times are required: when the
            // event happened and when it was received.
            migrationBuilder.CreateTable(
                name: "AnalyticsEvents",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    InstallationId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    EventId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Name = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Kind = table.Column<string>(type: "TEXT", maxLength: 16, nullable: true),
                    Payload = table.Column<string>(type: "TEXT", nullable: true),
                    App = table.Column<string>(type: "TEXT", nullable: true),
                    OccurredAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ReceivedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The key only numbers the rows. It does not stop a resent event, which is the
                    // work of the unique index on InstallationId and EventId further down.
                    table.PrimaryKey("PK_AnalyticsEvents", x => x.Id);
                });

            // No foreign key joins this table to AnalyticsEvents. The events repeat the
            // installation's id as text, so rows on either side can be added or deleted alone.
            migrationBuilder.CreateTable(
                name: "AnalyticsInstallations",
                columns: table => new
                {
                    InstallationId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    App = table.Column<string>(type: "TEXT", nullable: true),
                    Dropped = table.Column<long>(type: "INTEGER", nullable: false),
                    LastSeen = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The installation's text id is the key itself, so a second insert for the
                    // same installation fails and a later report has to update the row.
                    table.PrimaryKey("PK_AnalyticsInstallations", x => x.InstallationId);
                });

            // Id has no autoincrement because the code sets it, to SingletonId (1) by default. The
            // table starts empty, since this migration inserts no row. The concurrency check on
            // Version lives in the UPDATE statements EF writes and leaves no trace in the table's
            // definition.
            migrationBuilder.CreateTable(
                name: "CatalogueState",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    Version = table.Column<long>(type: "INTEGER", nullable: false),
                    ChangedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // Stops a second row with id 1, but would accept a row with another id; that
                    // there is one row rests on the code using SingletonId.
                    table.PrimaryKey("PK_CatalogueState", x => x.Id);
                });

            // Stands alone: ShoeModels has a Collection text column but no foreign key to this
            // table, so a model may name a collection that is absent here, and deleting a
            // collection leaves the models as they are.
            migrationBuilder.CreateTable(
                name: "Collections",
                columns: table => new
                {
                    Id = table.Column<string>(type: "TEXT", maxLength: 128, nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false),
                    Name = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Collections", x => x.Id);
                });

            // Has to exist before PromoItems, which references its RowId. Id, Affiliate and
            // OfferId are ordinary numbers with no constraint on them.
            migrationBuilder.CreateTable(
                name: "PromoHeaders",
                columns: table => new
                {
                    RowId = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Position = table.Column<int>(type: "INTEGER", nullable: false),
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    Affiliate = table.Column<int>(type: "INTEGER", nullable: false),
                    OfferId = table.Column<int>(type: "INTEGER", nullable: false),
                    Name = table.Column<string>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_PromoHeaders", x => x.RowId);
                });

            // The id is the only column. The row matters as the parent of the catalogue tree:
            // deleting it sets off the cascade through models, products and SKUs.
            migrationBuilder.CreateTable(
                name: "Stores",
                columns: table => new
                {
                    IdStore = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Stores", x => x.IdStore);
                });

            // The 36 characters fit a GUID written with hyphens. Files and jobs reference this
            // text directly, so there is no numeric id to look up first.
            migrationBuilder.CreateTable(
                name: "UploadFolders",
                columns: table => new
                {
                    Folder = table.Column<string>(type: "TEXT", maxLength: 36, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // SQLite compares TEXT keys byte by byte by default, so the same GUID in upper
                    // case would count as another folder; hence the rule of the lower-case form.
                    table.PrimaryKey("PK_UploadFolders", x => x.Folder);
                });

            // Parent of AccessTokens, ExternalIdentities and Feet. PasswordHash is the only column
            // that accepts null; the other text columns need at least an empty string, which is
            // what UserRow starts them with.
            migrationBuilder.CreateTable(
                name: "Users",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    EmailKey = table.Column<string>(type: "TEXT", maxLength: 320, nullable: false),
                    Email = table.Column<string>(type: "TEXT", maxLength: 320, nullable: false),
                    PasswordHash = table.Column<string>(type: "TEXT", nullable: true),
                    EmailApr = table.Column<bool>(type: "INTEGER", nullable: false),
                    First = table.Column<string>(type: "TEXT", nullable: false),
                    Last = table.Column<string>(type: "TEXT", nullable: false),
                    Sex = table.Column<string>(type: "TEXT", nullable: false),
                    Country = table.Column<string>(type: "TEXT", nullable: false),
                    Lang = table.Column<string>(type: "TEXT", nullable: false),
                    EmailNotif = table.Column<bool>(type: "INTEGER", nullable: false),
                    PushNotif = table.Column<bool>(type: "INTEGER", nullable: false),
                    ResetCode = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // With autoincrement, SQLite does not give the id of a deleted user to a new
                    // one, so an old id noted elsewhere cannot come to mean another account.
                    table.PrimaryKey("PK_Users", x => x.Id);
                });

            // Until is the only date column here that may be null, and the text columns are
            // optional too, so an item can be stored with just its numbers and its header.
            migrationBuilder.CreateTable(
                name: "PromoItems",
                columns: table => new
                {
                    RowId = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    HeaderRowId = table.Column<long>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false),
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    Num = table.Column<int>(type: "INTEGER", nullable: false),
                    Code = table.Column<string>(type: "TEXT", nullable: true),
                    Discount = table.Column<string>(type: "TEXT", nullable: true),
                    Description = table.Column<string>(type: "TEXT", nullable: true),
                    Until = table.Column<DateTime>(type: "TEXT", nullable: true),
                    Url = table.Column<string>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_PromoItems", x => x.RowId);
                    // Points at the header's RowId, not at its Id. A header with RowId 12 and Id 3
                    // has items with HeaderRowId 12, and deleting it deletes them.
                    table.ForeignKey(
                        name: "FK_PromoItems_PromoHeaders_HeaderRowId",
                        column: x => x.HeaderRowId,
                        principalTable: "PromoHeaders",
                        principalColumn: "RowId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Comes after Stores, which it references, and before the four tables that reference
            // it: Descriptions, Photos, Products and ShoePaths. Only the two key columns, Position
            // and Outdated are required; the descriptive texts may be null.
            migrationBuilder.CreateTable(
                name: "ShoeModels",
                columns: table => new
                {
                    IdStore = table.Column<string>(type: "TEXT", nullable: false),
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false),
                    Collection = table.Column<string>(type: "TEXT", nullable: true),
                    Name = table.Column<string>(type: "TEXT", nullable: true),
                    Code = table.Column<string>(type: "TEXT", nullable: true),
                    Sex = table.Column<string>(type: "TEXT", nullable: true),
                    Color = table.Column<string>(type: "TEXT", nullable: true),
                    Material = table.Column<string>(type: "TEXT", nullable: true),
                    Clasp = table.Column<string>(type: "TEXT", nullable: true),
                    Height = table.Column<string>(type: "TEXT", nullable: true),
                    Url = table.Column<string>(type: "TEXT", nullable: true),
                    Outdated = table.Column<bool>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // The store comes first in the key, so the key's own index also finds all
                    // models of one store. That is why IdStore gets no separate index below.
                    table.PrimaryKey("PK_ShoeModels", x => new { x.IdStore, x.Id });
                    // A model cannot be saved without its store row. Removing the store removes
                    // its models, and through their own foreign keys all that hangs from them.
                    table.ForeignKey(
                        name: "FK_ShoeModels_Stores_IdStore",
                        column: x => x.IdStore,
                        principalTable: "Stores",
                        principalColumn: "IdStore",
                        onDelete: ReferentialAction.Cascade);
                });

            // State holds the number of a JobState: 0 queued, 1 running, 2 done, 3 failed.
            // LeaseUntil, ClaimedBy, Error and FinishedAt accept null because a job that has just
            // been queued has none of them yet.
            migrationBuilder.CreateTable(
                name: "ReconstructionJobs",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Folder = table.Column<string>(type: "TEXT", nullable: false),
                    State = table.Column<int>(type: "INTEGER", nullable: false),
                    Attempts = table.Column<int>(type: "INTEGER", nullable: false),
                    NotBefore = table.Column<DateTime>(type: "TEXT", nullable: false),
                    LeaseUntil = table.Column<DateTime>(type: "TEXT", nullable: true),
                    ClaimedBy = table.Column<string>(type: "TEXT", nullable: true),
                    Error = table.Column<string>(type: "TEXT", nullable: true),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    FinishedAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ReconstructionJobs", x => x.Id);
                    // The folder row has to be saved before the job or together with it. Deleting
                    // the folder deletes its job whatever state the job is in, running included.
                    table.ForeignKey(
                        name: "FK_ReconstructionJobs_UploadFolders_Folder",
                        column: x => x.Folder,
                        principalTable: "UploadFolders",
                        principalColumn: "Folder",
                        onDelete: ReferentialAction.Cascade);
                });

            // Keeps only the name, size and time of a file; the content is not stored in this
            // table.
            migrationBuilder.CreateTable(
                name: "UploadFiles",
                columns: table => new
                {
                    Folder = table.Column<string>(type: "TEXT", nullable: false),
                    FileName = table.Column<string>(type: "TEXT", maxLength: 16, nullable: false),
                    Size = table.Column<long>(type: "INTEGER", nullable: false),
                    UploadedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // Folder leads the key, so listing the files of one folder uses the key's
                    // index, and the foreign key needs no index of its own.
                    table.PrimaryKey("PK_UploadFiles", x => new { x.Folder, x.FileName });
                    // Removes the rows of a deleted folder. It acts on the table alone, so any
                    // stored content has to be removed by code.
                    table.ForeignKey(
                        name: "FK_UploadFiles_UploadFolders_Folder",
                        column: x => x.Folder,
                        principalTable: "UploadFolders",
                        principalColumn: "Folder",
                        onDelete: ReferentialAction.Cascade);
                });

            // Hash is a BLOB of raw bytes, 32 for SHA-256, not a hexadecimal text, which would
            // take 64 characters. A lookup therefore has to pass a byte array.
            migrationBuilder.CreateTable(
                name: "AccessTokens",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    UserId = table.Column<int>(type: "INTEGER", nullable: false),
                    Hash = table.Column<byte[]>(type: "BLOB", maxLength: 32, nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_AccessTokens", x => x.Id);
                    // Deleting an account ends its tokens as well: their rows vanish, so a later
                    // lookup by hash finds nothing.
                    table.ForeignKey(
                        name: "FK_AccessTokens_Users_UserId",
                        column: x => x.UserId,
                        principalTable: "Users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // TokenType is stored as a plain number beside the issuer. It takes no part in the
            // unique index, so the same issuer and subject cannot be stored twice under two token
            // types.
            migrationBuilder.CreateTable(
                name: "ExternalIdentities",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    UserId = table.Column<int>(type: "INTEGER", nullable: false),
                    Issuer = table.Column<string>(type: "TEXT", maxLength: 300, nullable: false),
                    Subject = table.Column<string>(type: "TEXT", maxLength: 300, nullable: false),
                    TokenType = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ExternalIdentities", x => x.Id);
                    // With the account its linked identities go too, which frees the pair of
                    // issuer and subject to be linked to a new account.
                    table.ForeignKey(
                        name: "FK_ExternalIdentities_Users_UserId",
                        column: x => x.UserId,
                        principalTable: "Users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // The six measurements are REAL and required, while Path, Status, Error and
            // Application may be null. A row can thus be saved before there is a result, with 0 as
            // its measurements.
            migrationBuilder.CreateTable(
                name: "Feet",
                columns: table => new
                {
                    Id = table.Column<int>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    UserId = table.Column<int>(type: "INTEGER", nullable: false),
                    Lr = table.Column<string>(type: "TEXT", maxLength: 1, nullable: false),
                    Num = table.Column<int>(type: "INTEGER", nullable: false),
                    Path = table.Column<string>(type: "TEXT", nullable: true),
                    Status = table.Column<string>(type: "TEXT", nullable: true),
                    Error = table.Column<string>(type: "TEXT", nullable: true),
                    Application = table.Column<string>(type: "TEXT", nullable: true),
                    Length = table.Column<double>(type: "REAL", nullable: false),
                    Width = table.Column<double>(type: "REAL", nullable: false),
                    Beam = table.Column<double>(type: "REAL", nullable: false),
                    Arches = table.Column<double>(type: "REAL", nullable: false),
                    Heal = table.Column<double>(type: "REAL", nullable: false),
                    Shin = table.Column<double>(type: "REAL", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Feet", x => x.Id);
                    // Ties a foot to an existing user; the rows are deleted with the account.
                    table.ForeignKey(
                        name: "FK_Feet_Users_UserId",
                        column: x => x.UserId,
                        principalTable: "Users",
                        principalColumn: "Id",
                        onDelete: ReferentialAction.Cascade);
                });

            // The HTML is kept apart from ShoeModels, so reading a list of models does not load
            // the texts.
            migrationBuilder.CreateTable(
                name: "Descriptions",
                columns: table => new
                {
                    IdStore = table.Column<string>(type: "TEXT", nullable: false),
                    ModelId = table.Column<int>(type: "INTEGER", nullable: false),
                    Html = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // Two columns make the key, and the same two are the foreign key below. A
                    // second description for model 5 of store A is refused.
                    table.PrimaryKey("PK_Descriptions", x => new { x.IdStore, x.ModelId });
                    // The columns pair up by order: IdStore with IdStore, and ModelId with the
                    // model's Id. Changing the order on one side alone would match stores with
                    // numbers.
                    table.ForeignKey(
                        name: "FK_Descriptions_ShoeModels_IdStore_ModelId",
                        columns: x => new { x.IdStore, x.ModelId },
                        principalTable: "ShoeModels",
                        principalColumns: new[] { "IdStore", "Id" },
                        onDelete: ReferentialAction.Cascade);
                });

            // FileKey names the stored picture; the picture itself is not in the database. Number
            // starts at 0 and sets the display order.
            migrationBuilder.CreateTable(
                name: "Photos",
                columns: table => new
                {
                    RowId = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    IdStore = table.Column<string>(type: "TEXT", nullable: false),
                    ModelId = table.Column<int>(type: "INTEGER", nullable: false),
                    Number = table.Column<int>(type: "INTEGER", nullable: false),
                    FileKey = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Photos", x => x.RowId);
                    // Deletes the photo rows with their model. A photo for a model that is not in
                    // ShoeModels is refused, so the model has to be saved first or in the same
                    // save.
                    table.ForeignKey(
                        name: "FK_Photos_ShoeModels_IdStore_ModelId",
                        columns: x => new { x.IdStore, x.ModelId },
                        principalTable: "ShoeModels",
                        principalColumns: new[] { "IdStore", "Id" },
                        onDelete: ReferentialAction.Cascade);
                });

            // Both RowId and Id are kept: RowId is unique in the table and generated, while Id is
            // a value that comes with the data and may repeat.
            migrationBuilder.CreateTable(
                name: "Products",
                columns: table => new
                {
                    RowId = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    IdStore = table.Column<string>(type: "TEXT", nullable: false),
                    ModelId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false),
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    Vendor = table.Column<string>(type: "TEXT", nullable: true),
                    Num = table.Column<int>(type: "INTEGER", nullable: false),
                    Link = table.Column<string>(type: "TEXT", nullable: true),
                    Country = table.Column<string>(type: "TEXT", nullable: true),
                    Delivery = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Products", x => x.RowId);
                    // Middle link of the cascade: deleting a model deletes its products here, and
                    // each of those deletes its SKUs.
                    table.ForeignKey(
                        name: "FK_Products_ShoeModels_IdStore_ModelId",
                        columns: x => new { x.IdStore, x.ModelId },
                        principalTable: "ShoeModels",
                        principalColumns: new[] { "IdStore", "Id" },
                        onDelete: ReferentialAction.Cascade);
                });

            // The three paths are required text but have no length limit. Several rows per model
            // are allowed, ordered by Position; nothing makes Position or Priority unique.
            migrationBuilder.CreateTable(
                name: "ShoePaths",
                columns: table => new
                {
                    RowId = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    IdStore = table.Column<string>(type: "TEXT", nullable: false),
                    ModelId = table.Column<int>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false),
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    Priority = table.Column<int>(type: "INTEGER", nullable: false),
                    PathLeft = table.Column<string>(type: "TEXT", nullable: false),
                    PathRight = table.Column<string>(type: "TEXT", nullable: false),
                    PathSnapshot = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ShoePaths", x => x.RowId);
                    // When a model is deleted, its file sets go from this table; the files named
                    // by the paths are not touched by the database.
                    table.ForeignKey(
                        name: "FK_ShoePaths_ShoeModels_IdStore_ModelId",
                        columns: x => new { x.IdStore, x.ModelId },
                        principalTable: "ShoeModels",
                        principalColumns: new[] { "IdStore", "Id" },
                        onDelete: ReferentialAction.Cascade);
                });

            // Prices are REAL, so they are binary floating-point numbers: 0.1 + 0.2 does not give
            // exactly 0.3, and sums or comparisons need rounding. IdStore here is optional and has
            // no foreign key.
            migrationBuilder.CreateTable(
                name: "Skus",
                columns: table => new
                {
                    RowId = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    ProductRowId = table.Column<long>(type: "INTEGER", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false),
                    IdStore = table.Column<string>(type: "TEXT", nullable: true),
                    Id = table.Column<int>(type: "INTEGER", nullable: false),
                    Vendor = table.Column<string>(type: "TEXT", nullable: true),
                    Num = table.Column<int>(type: "INTEGER", nullable: false),
                    Size = table.Column<string>(type: "TEXT", nullable: true),
                    SizeOrig = table.Column<string>(type: "TEXT", nullable: true),
                    Price = table.Column<double>(type: "REAL", nullable: false),
                    PriceWodisc = table.Column<double>(type: "REAL", nullable: false),
                    Currency = table.Column<string>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Skus", x => x.RowId);
                    // The last level of the tree. Since the SKU knows only its product's RowId,
                    // finding its model takes a join through Products.
                    table.ForeignKey(
                        name: "FK_Skus_Products_ProductRowId",
                        column: x => x.ProductRowId,
                        principalTable: "Products",
                        principalColumn: "RowId",
                        onDelete: ReferentialAction.Cascade);
                });

            // Gives the lookup of a token by its hash a direct path and refuses a duplicate, so a
            // hash leads to one user at most.
            migrationBuilder.CreateIndex(
                name: "IX_AccessTokens_Hash",
                table: "AccessTokens",
                column: "Hash",
                unique: true);

            // Finds the tokens of one user. The cascade from Users needs it as well: without an
            // index SQLite would scan the whole table for each deleted user.
            migrationBuilder.CreateIndex(
                name: "IX_AccessTokens_UserId",
                table: "AccessTokens",
                column: "UserId");

            // Decides what counts as a resend. If a batch with events 1 to 3 arrives twice, the
            // second insert of each fails here, so code that stores batches has to skip events it
            // already has.
            migrationBuilder.CreateIndex(
                name: "IX_AnalyticsEvents_InstallationId_EventId",
                table: "AnalyticsEvents",
                columns: new[] { "InstallationId", "EventId" },
                unique: true);

            // EF writes dates as text with the year first, so text order is time order and the
            // index can serve a range of OccurredAt within one name.
            migrationBuilder.CreateIndex(
                name: "IX_AnalyticsEvents_Name_OccurredAt",
                table: "AnalyticsEvents",
                columns: new[] { "Name", "OccurredAt" });

            // Serves sign-in, which knows issuer and subject and looks for the account. Two first
            // sign-ins at once cannot both link the pair; the later insert fails.
            migrationBuilder.CreateIndex(
                name: "IX_ExternalIdentities_Issuer_Subject",
                table: "ExternalIdentities",
                columns: new[] { "Issuer", "Subject" },
                unique: true);

            // Serves the opposite direction, from an account to its linked identities, and the
            // cascade when the account is deleted.
            migrationBuilder.CreateIndex(
                name: "IX_ExternalIdentities_UserId",
                table: "ExternalIdentities",
                column: "UserId");

            // Serves reading a user's feet and the cascade; it allows many rows per user.
            migrationBuilder.CreateIndex(
                name: "IX_Feet_UserId",
                table: "Feet",
                column: "UserId");

            // Does two jobs: it keeps photo numbers unique within a model, and since it begins
            // with IdStore and ModelId it also serves the foreign key and returns photos in
            // display order.
            migrationBuilder.CreateIndex(
                name: "IX_Photos_IdStore_ModelId_Number",
                table: "Photos",
                columns: new[] { "IdStore", "ModelId", "Number" },
                unique: true);

            // Follows the foreign key to ShoeModels. Not unique, as a model may have several
            // products; the order by Position is not covered by it.
            migrationBuilder.CreateIndex(
                name: "IX_Products_IdStore_ModelId",
                table: "Products",
                columns: new[] { "IdStore", "ModelId" });

            // Finds the items of a header, both for loading and for the cascade.
            migrationBuilder.CreateIndex(
                name: "IX_PromoItems_HeaderRowId",
                table: "PromoItems",
                column: "HeaderRowId");

            // Holds the rule of one job per folder in the database itself, so two uploads that
            // finish together cannot queue the same folder twice. It also serves the foreign key.
            migrationBuilder.CreateIndex(
                name: "IX_ReconstructionJobs_Folder",
                table: "ReconstructionJobs",
                column: "Folder",
                unique: true);

            // Lets a worker find due jobs without reading finished ones: the rows of state 0 lie
            // together, sorted by NotBefore, so the search stops at the current time.
            migrationBuilder.CreateIndex(
                name: "IX_ReconstructionJobs_State_NotBefore",
                table: "ReconstructionJobs",
                columns: new[] { "State", "NotBefore" });

            // Finds the file sets of a model; both columns are needed, since a model number
            // repeats across stores.
            migrationBuilder.CreateIndex(
                name: "IX_ShoePaths_IdStore_ModelId",
                table: "ShoePaths",
                columns: new[] { "IdStore", "ModelId" });

            // Loads the sizes of a product and lets the cascade from Products find them.
            migrationBuilder.CreateIndex(
                name: "IX_Skus_ProductRowId",
                table: "Skus",
                column: "ProductRowId");

            // Makes the lower-cased e-mail unique. Since the key and not Email is compared,
            // spellings that differ only in case count as one account.
            migrationBuilder.CreateIndex(
                name: "IX_Users_EmailKey",
                table: "Users",
                column: "EmailKey",
                unique: true);
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // The drops begin with tables that no other table references. All stored rows are
            // lost, as Down only removes the schema and copies nothing.
            migrationBuilder.DropTable(
                name: "AccessTokens");

            migrationBuilder.DropTable(
                name: "AnalyticsEvents");

            migrationBuilder.DropTable(
                name: "AnalyticsInstallations");

            migrationBuilder.DropTable(
                name: "CatalogueState");

            migrationBuilder.DropTable(
                name: "Collections");

            // References ShoeModels, so it goes before it, as do Photos, ShoePaths and Products.
            migrationBuilder.DropTable(
                name: "Descriptions");

            // With AccessTokens gone above and Feet next, the three tables that point at Users are
            // all dropped before Users.
            migrationBuilder.DropTable(
                name: "ExternalIdentities");

            migrationBuilder.DropTable(
                name: "Feet");

            migrationBuilder.DropTable(
                name: "Photos");

            // Goes before PromoHeaders, whose RowId it references.
            migrationBuilder.DropTable(
                name: "PromoItems");

            // This table and UploadFiles both point at UploadFolders, so both go before it.
            migrationBuilder.DropTable(
                name: "ReconstructionJobs");

            migrationBuilder.DropTable(
                name: "ShoePaths");

            // Has to go before Products, which in turn has to go before ShoeModels.
            migrationBuilder.DropTable(
                name: "Skus");

            migrationBuilder.DropTable(
                name: "UploadFiles");

            // From here on come the tables that others referenced; by now the dependants of each
            // are gone.
            migrationBuilder.DropTable(
                name: "Users");

            migrationBuilder.DropTable(
                name: "PromoHeaders");

            // Safe to drop only after Skus, and itself still a dependant of ShoeModels.
            migrationBuilder.DropTable(
                name: "Products");

            migrationBuilder.DropTable(
                name: "UploadFolders");

            // Its four dependants have been dropped above, and it still references Stores, which
            // therefore comes last.
            migrationBuilder.DropTable(
                name: "ShoeModels");

            // The root of the catalogue tree. The indexes need no step of their own, because
            // SQLite drops them with their tables.
            migrationBuilder.DropTable(
                name: "Stores");
        }
    }
}
