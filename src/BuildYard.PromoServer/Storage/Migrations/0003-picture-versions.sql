-- Each upload counts a picture's version up, so every instance can tell that its copy in memory is old.
ALTER TABLE app_pictures ADD COLUMN version BIGINT NOT NULL DEFAULT 1;
