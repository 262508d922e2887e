-- Retired apps stay known (their clicks still count) but are no longer promoted.
ALTER TABLE promo_apps ADD COLUMN retired INTEGER NOT NULL DEFAULT 0;

-- Apps whose reports are counted besides the promoted ones; the game is the first.
CREATE TABLE reporting_apps (identifier TEXT PRIMARY KEY);
INSERT INTO reporting_apps (identifier) VALUES ('com.buildyard.game');

-- Clicks per day and promoted app, for the operator's charts.
CREATE TABLE daily_counts (
    day TEXT NOT NULL, kind TEXT NOT NULL, identifier TEXT NOT NULL, count BIGINT NOT NULL,
    PRIMARY KEY (day, kind, identifier));

-- Pictures uploaded by the operator; shared by every server instance on the same database.
CREATE TABLE app_pictures (
    identifier TEXT NOT NULL, kind TEXT NOT NULL, png $binary$ NOT NULL,
    PRIMARY KEY (identifier, kind));
